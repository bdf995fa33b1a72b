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
        return DesktopHost.Run(options);
    }
}
