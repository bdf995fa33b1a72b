using Desktop.Host;
using Desktop.Render;
using Desktop.Tests.Support;
using Engine;

namespace Desktop.Tests;

/// <summary>The showcase scene run headlessly for two seconds, as the window test shows it.</summary>
public class ShowcaseSceneTests : EngineTest
{
    [Fact]
    public void Two_seconds_of_the_showcase_play_every_state_and_fill_every_part_of_the_draw_list()
    {
        SceneManager.ClearRegistry();
        SceneManager.Register(ShowcaseScene.BuildIndex, ShowcaseScene.Name, ShowcaseScene.Build);
        ShowcaseScene.characterCount = 6;
        Runtime.Current.presenting = true;   // as in the window: particles, trails and flashes run
        using var log = Log.Capture();
        SceneManager.LoadScene(ShowcaseScene.Name);   // takes effect at the end of the first frame

        var states = new HashSet<string>();
        float brightest = 0f;
        var list = new DrawList();
        var extractor = new SceneDrawExtractor(resources);
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            foreach (var a in EngineObject.FindObjectsOfType<Animator>())
            {
                var info = a.GetCurrentAnimatorStateInfo(0);
                foreach (var s in new[] { "Idle", "Walk", "Attack", "Fall" })
                    if (info.IsName(s)) states.Add(s);
            }
            extractor.Extract(list, Width, Height);
            brightest = MathF.Max(brightest, list.Items.Max(i => i.Lumin));
        }

        Assert.Empty(log.Errors);
        Assert.Equal(new[] { "Attack", "Fall", "Idle", "Walk" }, states.OrderBy(s => s));
        Assert.True(brightest > 2f, $"no hit flash was drawn (brightest \"_Lumin\" {brightest})");

        // The last frame: the outlined character, its shadowed friends, the arc and the trail,
        // the fountain's particles, the captions and the panel.
        // Its body, head, hat, arms, hands and legs; the eyes have no outline.
        Assert.Equal(9, list.Items.Count(i => i.OutlineWidth > 0f));
        Assert.Equal(6, list.Shadows.Count);
        Assert.Equal(2, list.Lines.Count);
        Assert.True(list.Particles.Count > 20, $"only {list.Particles.Count} particles");
        Assert.Equal(6, list.Texts.Count(t => t.Text is "Idle" or "Walk" or "Flash" or "Fall" or "Attack" or "Outline"));
        Assert.Contains(list.Texts, t => t.Text == "Showcase");
        Assert.True(list.UiCommandCount > 30, $"only {list.UiCommandCount} UI commands");
    }
}
