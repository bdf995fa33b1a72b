using System.Collections.Concurrent;
using System.Numerics;
using Desktop.Render;
using Engine.UI;

namespace Desktop.Host;

/// <summary>
/// Texture ids for sprite names: the renderer's built-in art where it has the name, <see cref="SpriteArt"/>
/// for the rest of the UI's names (and a neutral tile for names without art), at the size the sprite
/// library gives. Painting is pixel work on the CPU, so it runs on a worker thread from start-up
/// (<see cref="PaintInBackground"/>) while the window opens and the first frames draw; textures are made on the main thread
/// (OpenGL's), a few per frame (<see cref="UploadPainted"/>), or at once when a frame needs a sprite
/// that is not ready (painted then and there if the worker has not got to it).
/// </summary>
public sealed class SpriteTextures : IDrawResources
{
    private readonly Render.Renderer renderer;
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    // Painted off the main thread, waiting for their textures (process-wide: painting starts before the
    // window and the renderer exist).
    private static readonly ConcurrentDictionary<string, (Vector2 size, PaintedImage image)> painted = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<string> ready = new();
    private static Task painting = Task.CompletedTask;

    public SpriteTextures(Render.Renderer renderer)
    {
        this.renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
    }

    public int TextureFor(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return TextureIds.White;
        if (ids.TryGetValue(spriteName, out int id)) return id;
        id = SpriteArt.BuiltInId(spriteName);
        if (id < 0)
        {
            var size = SpriteLibrary.Get(spriteName).size;
            var image = painted.TryRemove(spriteName, out var done) && done.size == size
                ? done.image
                : SpriteArt.PaintForTexture(spriteName, size);
            id = renderer.RegisterTexture(image, mipmaps: true);
        }
        ids[spriteName] = id;
        return id;
    }

    public float MeasureText(string text, float fontSize, bool bold) => renderer.MeasureText(text, fontSize, bold).X;

    /// <summary>
    /// Paints every sprite the library knows now on a worker thread (start-up, before the window opens),
    /// so no frame waits on painting later.
    /// </summary>
    public static void PaintInBackground()
    {
        // The names and sizes are read here, on the main thread; the worker only paints.
        var work = SpriteLibrary.Names.Where(n => SpriteArt.BuiltInId(n) < 0).Select(n => (name: n, size: SpriteLibrary.Get(n).size)).ToArray();
        painting = Task.Run(() =>
        {
            foreach (var (name, size) in work)
            {
                painted[name] = (size, SpriteArt.PaintForTexture(name, size));
                ready.Enqueue(name);
            }
        });
    }

    /// <summary>Turns up to <paramref name="budget"/> sprites the worker has painted into textures (main thread).</summary>
    public void UploadPainted(int budget)
    {
        for (int i = 0; i < budget && ready.TryDequeue(out var name); i++)
            if (!ids.ContainsKey(name) && painted.ContainsKey(name)) TextureFor(name);
    }

    /// <summary>Paints every sprite the library knows now, on this thread, and makes their textures.</summary>
    public void Preload()
    {
        foreach (var name in SpriteLibrary.Names) TextureFor(name);
    }

    /// <summary>True once the worker has painted every sprite and each one has its texture.</summary>
    public static bool AllUploaded => painting.IsCompleted && ready.IsEmpty;

    /// <summary>Waits for the worker (tests and shut-down).</summary>
    public static void WaitForPainting() => painting.Wait();
}
