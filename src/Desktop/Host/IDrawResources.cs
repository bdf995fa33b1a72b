namespace Desktop.Host;

/// <summary>
/// What turning the scene into a draw list needs from the drawing side: a texture id for a sprite name
/// and the width of a piece of text. The window provides the real ones; tests provide stand-ins.
/// </summary>
public interface IDrawResources
{
    /// <summary>Texture id for a named sprite (0, plain white, for null or empty).</summary>
    int TextureFor(string spriteName);

    /// <summary>Width in pixels of <paramref name="text"/> (one line) at <paramref name="fontSize"/>.</summary>
    float MeasureText(string text, float fontSize, bool bold);
}
