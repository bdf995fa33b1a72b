using System.Globalization;
using Engine;

/// <summary>The unit of the cube test board: a cube that shows its level.</summary>
public class TestCube : Behaviour
{
    public int level = 1;
    /// <summary>Where the level is written (optional).</summary>
    public TextMesh label;
    /// <summary>The cube's body, tinted by level (optional).</summary>
    public Renderer body;

    static readonly Color[] levelColors =
    {
        new(0.5f, 0.8f, 0.5f), new(0.45f, 0.7f, 0.95f), new(0.95f, 0.75f, 0.3f),
        new(0.9f, 0.45f, 0.4f), new(0.7f, 0.5f, 0.9f), new(0.95f, 0.95f, 0.95f),
    };

    public override void Awake() => RefreshVisual();

    public void Upgrade()
    {
        level++;
        RefreshVisual();
    }

    /// <summary>Shows the level (text and tint).</summary>
    public void RefreshVisual()
    {
        if (label.IsAlive()) label.text = level.ToString(CultureInfo.InvariantCulture);
        if (body.IsAlive() && body.material != null)
            body.material.color = levelColors[Math.Clamp(level - 1, 0, levelColors.Length - 1)];
    }
}
