/*
 * Loads the effects scene through the scene manager and checks it at chosen moments, once while
 * its automatic cycle runs and once after a manual toggle. The scene has to be registered before
 * it is loaded by name, and frames must be stepped before its objects can be found.
 */
using Engine;

namespace Game.Tests.Kit;

public class EffectsSceneTests : GameTest
{
    [Fact]
    public void At_two_seconds_the_flash_the_outline_and_the_fallen_ragdoll_all_show()
    {
        Runtime.Current.presenting = true;   // the hit flash runs in drawn frames
        SceneManager.Register(EffectsScene.BuildIndex, EffectsScene.Name, EffectsScene.Build);
        SceneManager.LoadScene(EffectsScene.Name);
        host.Step(121); // the scene loads at the end of the first frame; then 2 s at 60 frames a second

        var hit = EngineObject.FindObjectOfType<HitEffect>();
        var outline = EngineObject.FindObjectOfType<ToonOutlineControl>();
        var ragdoll = EngineObject.FindObjectOfType<DeathRagdoll>();
        var flashed = hit.rends[0].material.GetFloat(Material.Lumin);
        // The flash fades back to BaseLumin, so a margin of 1 shows that it is still well under
        // way at this moment.
        Assert.True(flashed > hit.BaseLumin + 1f, $"lumin {flashed}");
        Assert.Equal(outline.outlineWidthOverride, outline.rends[0].material.GetFloat(Material.OutlineWidth));
        Assert.True(ragdoll.ragdoll.activeInHierarchy);
        Assert.True(Mathf.Angle(ragdoll.ragdoll.transform.rotation, Mathf.FromEuler(0f, 0f, 0f)) > 60f); // lying down
        Assert.Equal(1, ragdoll.ActiveCount);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_buttons_take_over_from_the_cycle()
    {
        SceneManager.Register(EffectsScene.BuildIndex, EffectsScene.Name, EffectsScene.Build);
        SceneManager.LoadScene(EffectsScene.Name);
        host.Step(2);
        var demo = EngineObject.FindObjectOfType<EffectsDemo>();
        var ragdoll = EngineObject.FindObjectOfType<DeathRagdoll>();

        demo.ToggleRagdollByHand();
        Assert.True(ragdoll.ragdoll.activeSelf);
        // The other test finds the ragdoll already down after two seconds of the cycle. Six
        // seconds therefore give a running cycle time to activate it again, which would raise the
        // count above 1.
        host.StepSeconds(6f);
        Assert.Equal(1, ragdoll.ActiveCount); // the cycle is off
        demo.ToggleRagdollByHand();
        Assert.False(ragdoll.ragdoll.activeSelf);
        Assert.Empty(log.Errors);
    }
}
