using Desktop.Render;
using Engine.UI;

namespace Desktop.Host;

/// <summary>
/// Texture ids for sprite names, painted on first use: the renderer's built-in art where it has the
/// name, <see cref="SpriteArt"/> for the rest of the UI's names (and a neutral tile for names without
/// art), at the size the sprite library gives.
/// </summary>
public sealed class SpriteTextures : IDrawResources
{
    private readonly Render.Renderer renderer;
    private readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);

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
            var info = SpriteLibrary.Get(spriteName);
            id = renderer.RegisterTexture(SpriteArt.Paint(spriteName, info.size).BleedEdges(), mipmaps: true);
        }
        ids[spriteName] = id;
        return id;
    }

    public float MeasureText(string text, float fontSize, bool bold) => renderer.MeasureText(text, fontSize, bold).X;

    /// <summary>Paints every sprite the library knows now (start-up), so no frame waits on painting later.</summary>
    public void Preload()
    {
        foreach (var name in SpriteLibrary.Names) TextureFor(name);
    }
}
