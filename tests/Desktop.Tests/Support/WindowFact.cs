using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Desktop.Tests.Support;

/// <summary>
/// A test that opens the real window. It runs on the display when there is one, under xvfb-run when there
/// is not, and is reported as skipped (with the reason) when neither is available. Decided when the
/// tests are discovered.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRunner.CanRun(out var reason)) Skip = reason;
    }
}

/// <summary>Runs the built program as its own process, on the display or under Xvfb.</summary>
public static class WindowRunner
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string XvfbRun => FindOnPath("xvfb-run");

    public static bool CanRun(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            reason = "no windowing on this platform";
            return false;
        }
        if (HasDisplay || !OperatingSystem.IsLinux() || XvfbRun != null) return true;
        reason = "no display (DISPLAY and WAYLAND_DISPLAY are unset) and no xvfb-run on the PATH; install xvfb to run the window tests";
        return false;
    }

    /// <summary>The program's build output (ChampionMerge.dll next to its native libraries and assets).</summary>
    public static string ProgramDll
    {
        get
        {
            var path = typeof(WindowRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "DesktopDll").Value;
            return Path.GetFullPath(path!);
        }
    }

    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    /// <summary>
    /// Runs <c>dotnet ChampionMerge.dll args</c> and waits for it; with <paramref name="window"/> under
    /// xvfb-run when there is no display.
    /// </summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, bool window = true)
    {
        var dll = ProgramDll;
        if (!File.Exists(dll)) throw new FileNotFoundException("the program is not built", dll);
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        if (window && !HasDisplay && OperatingSystem.IsLinux())
        {
            info.FileName = XvfbRun!;
            info.ArgumentList.Add("-a");
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add(XvfbScreen);
            info.ArgumentList.Add(dotnet);
        }
        else info.FileName = dotnet;
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);

        var output = new StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = info };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            lock (output) throw new TimeoutException($"the program did not finish within {timeout.TotalSeconds:0} s. Output:\n{output}");
        }
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString(), sw.Elapsed);
    }

    /// <summary>
    /// <see cref="Run"/> with the window, tried once more when the X server went away under it (two
    /// xvfb-run started at the same moment can pick the same display number); any other outcome stands.
    /// </summary>
    public static Result RunWindowed(IEnumerable<string> args, TimeSpan timeout)
    {
        var list = args.ToList();
        var result = Run(list, timeout);
        bool displayLost = result.ExitCode != 0 && result.Output.Contains("Failed to open display", StringComparison.Ordinal);
        return displayLost && !HasDisplay ? Run(list, timeout) : result;
    }

    private static string FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
