using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Desktop.Tests.Support;

/// <summary>
/// A test that opens the real window. It runs on the display when there is one, on an Xvfb server of
/// its own when there is not, and is reported as skipped (with the reason) when neither is available.
/// Decided when the tests are discovered.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowRunner.CanRun(out var reason)) Skip = reason;
    }
}

/// <summary>
/// Runs the built program as its own process, on the display or on a fresh Xvfb server. A run gets one
/// try: a launch that fails is a failed test, never retried.
/// </summary>
public static class WindowRunner
{
    public const string XvfbScreen = "-screen 0 1280x1024x24";

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string Xvfb => FindOnPath("Xvfb");

    public static bool CanRun(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            reason = "no windowing on this platform";
            return false;
        }
        if (HasDisplay || !OperatingSystem.IsLinux() || Xvfb != null) return true;
        reason = "no display (DISPLAY and WAYLAND_DISPLAY are unset) and no Xvfb on the PATH; install xvfb to run the window tests";
        return false;
    }

    /// <summary>The program's build output (ChampionMerge.dll next to its native libraries and assets).</summary>
    public static string ProgramDll => BuildPath("DesktopDll");

    /// <summary>A path the test project's build recorded (its assembly metadata <paramref name="key"/>), made absolute.</summary>
    public static string BuildPath(string key) =>
        Path.GetFullPath(typeof(WindowRunner).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!);

    /// <summary>The dotnet host running the tests, or the one on the PATH.</summary>
    public static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public sealed record Result(int ExitCode, string Output, TimeSpan Elapsed);

    /// <summary>
    /// Runs <c>dotnet ChampionMerge.dll args</c> and waits for it (see <see cref="Start"/>).
    /// </summary>
    public static Result Run(IEnumerable<string> args, TimeSpan timeout, bool window = true,
        IReadOnlyDictionary<string, string> environment = null, string programDll = null, string shellSetup = null)
    {
        using var running = Start(args, window, environment, programDll, shellSetup);
        return running.WaitForExit(timeout);
    }

    /// <summary>
    /// Starts <c>dotnet ChampionMerge.dll args</c> (or a native executable given as <paramref name="programDll"/>). With <paramref name="window"/> and no display it runs
    /// on an Xvfb server started for this run alone (display number chosen by the server, so parallel runs
    /// never share one; started without -noreset, as xvfb-run does); without, it gets no display at all.
    /// Variables in <paramref name="environment"/> are set for the program (a null value removes one);
    /// <paramref name="programDll"/> runs a copy of the program instead of the build output;
    /// <paramref name="shellSetup"/> is run by sh just before the program replaces it (limits, signals).
    /// </summary>
    public static Running Start(IEnumerable<string> args, bool window = true, IReadOnlyDictionary<string, string> environment = null,
        string programDll = null, string shellSetup = null)
    {
        var dll = programDll ?? ProgramDll;
        if (!File.Exists(dll)) throw new FileNotFoundException("the program is not built", dll);
        // A natively compiled program (the shipped build) is its own executable; the build output runs under dotnet.
        bool native = !dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
            FileName = native ? dll : DotnetHost,
        };
        if (!native) info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (shellSetup != null)
        {
            info.ArgumentList.Insert(0, info.FileName);
            info.ArgumentList.Insert(0, shellSetup + "; exec \"$0\" \"$@\"");
            info.ArgumentList.Insert(0, "-c");
            info.FileName = "/bin/sh";
        }

        var server = window && !HasDisplay && OperatingSystem.IsLinux() ? XvfbServer.Start() : null;
        if (server != null) info.Environment["DISPLAY"] = server.Display;
        if (!window && OperatingSystem.IsLinux())
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        return new Running(info, server);
    }

    /// <summary>A started program (and its Xvfb server, if it has one); disposing kills what still runs.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process process;
        private readonly XvfbServer server;
        private readonly StringBuilder output = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();

        internal Running(ProcessStartInfo info, XvfbServer server)
        {
            this.server = server;
            process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Result WaitForExit(TimeSpan timeout)
        {
            if (!process.WaitForExit(timeout))
            {
                Kill();
                lock (output) throw new TimeoutException($"the program did not finish within {timeout.TotalSeconds:0} s. Output:\n{output}");
            }
            process.WaitForExit();
            lock (output) return new Result(process.ExitCode, output.ToString(), clock.Elapsed);
        }

        /// <summary>Ends the program at once (SIGKILL on Unix) and waits until it has gone.</summary>
        public void Kill()
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.WaitForExit();
        }

        public void Dispose()
        {
            Kill();
            process.Dispose();
            server?.Dispose();
        }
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

    /// <summary>An Xvfb server of one run; it reports the display number it took on standard output.</summary>
    internal sealed class XvfbServer : IDisposable
    {
        private readonly Process process;
        public string Display { get; }

        private XvfbServer(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        public static XvfbServer Start()
        {
            var info = new ProcessStartInfo(Xvfb ?? throw new InvalidOperationException("no Xvfb on the PATH"))
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in $"-displayfd 1 {XvfbScreen} -nolisten tcp".Split(' ')) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
                throw new InvalidOperationException("Xvfb did not start");
            }
            return new XvfbServer(p, ":" + line.Result.Trim());
        }

        public void Dispose()
        {
            try { process.Kill(); process.WaitForExit(); } catch (InvalidOperationException) { }
            process.Dispose();
        }
    }
}
