namespace Engine;

/// <summary>
/// Surface settings of a renderer: a main colour and named float and colour properties read by the
/// toon shader ("_Lumin" brightness, "_OtlColor" and "_OtlWidth" outline). Renderers share a material
/// until they ask for their own instance.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();
    readonly Dictionary<string, Color> colors = new();

    public string name;
    public Color color = Color.white;
    /// <summary>Name of a procedural texture the renderer may apply (optional).</summary>
    public string texture;
    public bool isInstance { get; private set; }

    // The toon shader's own properties, kept beside the tables so draw code reads them without a lookup.
    float lumin, outlineWidth;
    Color outlineColor;

    /// <summary>"_Lumin" (brightness), as <see cref="GetFloat"/> gives it.</summary>
    public float luminValue => lumin;
    /// <summary>"_OtlWidth" (outline width), as <see cref="GetFloat"/> gives it.</summary>
    public float outlineWidthValue => outlineWidth;
    /// <summary>"_OtlColor" (outline colour), as <see cref="GetColor"/> gives it.</summary>
    public Color outlineColorValue => outlineColor;

    public const string Lumin = "_Lumin";
    public const string OutlineColor = "_OtlColor";
    public const string OutlineWidth = "_OtlWidth";

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
        SetFloat(Lumin, 1f);
        SetFloat(OutlineWidth, 0f);
        SetColor(OutlineColor, Color.black);
    }

    public Material(Material source)
    {
        name = source.name + " (Instance)";
        color = source.color;
        texture = source.texture;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        lumin = source.lumin;
        outlineWidth = source.outlineWidth;
        outlineColor = source.outlineColor;
        isInstance = true;
    }

    public bool HasProperty(string property) => floats.ContainsKey(property) || colors.ContainsKey(property) || property == "_Color";

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;
    public void SetFloat(string property, float value)
    {
        floats[property] = value;
        if (property == Lumin) lumin = value;
        else if (property == OutlineWidth) outlineWidth = value;
    }

    public Color GetColor(string property)
    {
        if (property == "_Color") return color;
        return colors.TryGetValue(property, out var c) ? c : Color.black;
    }

    public void SetColor(string property, Color value)
    {
        if (property == "_Color") { color = value; return; }
        colors[property] = value;
        if (property == OutlineColor) outlineColor = value;
    }

    public override string ToString() => $"Material '{name}'";
}
