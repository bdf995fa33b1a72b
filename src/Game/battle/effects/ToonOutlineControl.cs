using Engine;

/// <summary>
/// Switches the toon outline ("_OtlColor", "_OtlWidth") of a body's renderers to a highlight and back.
/// Each renderer's own material is written, so objects sharing the material keep theirs. Renderers that
/// are inactive at a call keep what they had.
/// </summary>
public class ToonOutlineControl : Behaviour
{
    public List<Renderer> rends = new();
    public Color outlineColorOverride = new(1f, 0.85f, 0.2f, 1f);
    public float outlineWidthOverride = 0.05f;
    private Color baseOutlineColor;
    private float baseOutlineWidth;

    public Color BaseOutlineColor => baseOutlineColor;
    public float BaseOutlineWidth => baseOutlineWidth;

    public override void Awake()
    {
        if (rends == null || rends.Count == 0 || !rends[0].IsAlive())
            throw new InvalidOperationException($"Outline control on '{name}' has no renderer.");
        var shared = rends[0].sharedMaterial ?? throw new InvalidOperationException($"Outline control on '{name}': renderer '{rends[0].name}' has no material.");
        baseOutlineColor = shared.GetColor(Material.OutlineColor);
        baseOutlineWidth = shared.GetFloat(Material.OutlineWidth);
    }

    /// <summary>Highlight on (<paramref name="status"/> true) or back to the resting outline.</summary>
    public void OverrideOutline(bool status)
    {
        if (rends == null) return;
        for (int i = 0; i < rends.Count; i++)
        {
            var r = rends[i];
            if (!r.IsAlive() || !r.gameObject.activeInHierarchy) continue;
            var m = r.material;
            if (m == null) continue;
            m.SetColor(Material.OutlineColor, status ? outlineColorOverride : baseOutlineColor);
            m.SetFloat(Material.OutlineWidth, status ? outlineWidthOverride : baseOutlineWidth);
        }
    }

    public void OverrideOutline() => OverrideOutline(true);

    public void StopOverrideOutline() => OverrideOutline(false);
}
