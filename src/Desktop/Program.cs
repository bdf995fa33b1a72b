// Temporary entry point: only the renderer demo exists so far. The game host replaces this file.
if (Array.IndexOf(args, "--demo-render") >= 0)
    return Desktop.Render.RenderDemo.Run(args);

Console.Error.WriteLine("usage: ChampionMerge --demo-render [--screenshot PATH] [--frames N] [--prims N] [--assets DIR]");
return 1;
