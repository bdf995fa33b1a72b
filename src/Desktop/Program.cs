using Desktop.Host;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine("Run with --help for the options.");
            return DesktopHost.ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return DesktopHost.ExitOk;
        }
        if (options.DemoRender) return Render.RenderDemo.Run(args);
        if (options.PlainWindow) return PlainWindow.Run(options);
        int code = DesktopHost.Run(options);
        // The store is still dirty only when its last write failed: the session's progress is lost,
        // which must not end as a success.
        if (code == DesktopHost.ExitOk && Engine.PlayerPrefs.IsDirty) code = DesktopHost.ExitFailed;
        return code;
    }
}
