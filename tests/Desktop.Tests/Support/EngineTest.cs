using Desktop.Host;
using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Desktop.Tests.Support;

/// <summary>A fresh engine on a 540 x 960 screen, stepped headlessly.</summary>
public abstract class EngineTest
{
    protected const int Width = 540, Height = 960;
    protected readonly HeadlessHost host;
    protected readonly FakeResources resources = new();

    protected EngineTest()
    {
        Runtime.Reset();
        host = new HeadlessHost(1f / 60f, Width, Height);
    }
}

/// <summary>Texture ids handed out by name in order of first use (from 100); text is 0.5 x size wide per character.</summary>
public sealed class FakeResources : IDrawResources
{
    private readonly Dictionary<string, int> ids = new();

    public int TextureFor(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return 0;
        if (!ids.TryGetValue(spriteName, out int id)) ids[spriteName] = id = 100 + ids.Count;
        return id;
    }

    public float MeasureText(string text, float fontSize, bool bold) => text.Length * fontSize * 0.5f;
}
