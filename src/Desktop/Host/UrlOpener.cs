using System.Diagnostics;

namespace Desktop.Host;

/// <summary>
/// Opens an address with the desktop's own opener (xdg-open, open, explorer). The address is handed
/// over as one argument of a started program, never through a shell, so nothing in it is interpreted.
/// The engine has already checked the scheme against its allow-list before calling this.
/// </summary>
public static class UrlOpener
{
    /// <summary>The program and arguments that would open <paramref name="url"/> on this platform.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>Starts the opener; false (and a log line) when it cannot be started.</summary>
    public static bool Open(string url)
    {
        try
        {
            using var process = Process.Start(StartInfoFor(url));
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Engine.Log.Warning($"Could not open '{url}': {e.Message}");
            return false;
        }
    }
}
