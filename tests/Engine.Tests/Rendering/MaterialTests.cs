/*
 * Checks that a material's direct toon properties agree with its lookups by name, from the
 * defaults through edits, and that a copy takes over the values but is then edited independently.
 */
using Engine;

namespace Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void TheToonPropertiesReadDirectlyAgreeWithTheNamedOnesThroughEditsAndCopies()
    {
        var m = new Material("m", Color.white);
        Assert.Equal((1f, 0f, Color.black), (m.luminValue, m.outlineWidthValue, m.outlineColorValue));

        m.SetFloat(Material.Lumin, 2.5f);
        m.SetFloat(Material.OutlineWidth, 0.04f);
        m.SetColor(Material.OutlineColor, Color.yellow);
        m.SetFloat("_Other", 7f);
        var copy = new Material(m);
        // Set after copying: the copy drops to 0.5 while the source must keep 2.5, which fails if
        // the two share their values.
        copy.SetFloat(Material.Lumin, 0.5f);

        foreach (var x in new[] { m, copy })
        {
            Assert.Equal(x.GetFloat(Material.Lumin), x.luminValue);
            Assert.Equal(x.GetFloat(Material.OutlineWidth), x.outlineWidthValue);
            Assert.Equal(x.GetColor(Material.OutlineColor), x.outlineColorValue);
        }
        Assert.Equal((2.5f, 0.04f, Color.yellow), (m.luminValue, m.outlineWidthValue, m.outlineColorValue));
        Assert.Equal((0.5f, 0.04f, Color.yellow), (copy.luminValue, copy.outlineWidthValue, copy.outlineColorValue));
    }
}
