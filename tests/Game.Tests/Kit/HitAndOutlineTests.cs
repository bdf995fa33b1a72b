/*
 * Checks two components that write to toon materials: HitEffect, which raises the brightness and
 * fades it back, and ToonOutlineControl, which swaps the outline's colour and width. BuildHitDummy
 * and BuildOutline create renderers on one shared material and activate the root after the fields
 * are set. The tests then read each renderer's own material, and some read the shared one to prove
 * that it was left alone.
 */
using Engine;

namespace Game.Tests.Kit;

public class HitAndOutlineTests : GameTest
{
    const float Intensity = 2.5f;
    const float BaseLumin = 1f;

    /// <summary>
    /// The resting look comes from here: brightness 1 and, by ToonMaterial's defaults, a black
    /// outline 0.02 wide.
    /// </summary>
    readonly Material shared = KitObjects.ToonMaterial("body", BaseLumin);
    GameObject root;
    MeshRenderer bodyA, bodyB, bystander;
    HitEffect hit;

    // The flash is a look: these tests watch it as a drawn frame shows it.
    public HitAndOutlineTests() { Runtime.Current.presenting = true; }

    void BuildHitDummy(bool playAudio = true)
    {
        root = KitObjects.Dormant("dummy");
        bodyA = KitObjects.Renderer("A", root.transform, shared);
        bodyB = KitObjects.Renderer("B", root.transform, shared);
        bystander = KitObjects.Renderer("other", null, shared); // shares the material, not flashed
        hit = root.AddComponent<HitEffect>();
        hit.rends.AddRange(new Renderer[] { bodyA, bodyB });
        hit.intensity = Intensity;
        hit.duration = 0.5f;
        hit.playAudioOnHit = playAudio;
        var audio = root.AddComponent<AudioSource>();
        audio.playOnAwake = false;
        // One second of silence (22050 samples at 22050 Hz), so the sound is still playing when a
        // test asks right after the hit.
        audio.clip = AudioClip.Create("hit", new float[22050], 22050);
        hit.audioSrc = audio;
        root.SetActive(true);
        host.Step();
    }

    /// <summary>
    /// Reads the renderer's own material, where the flash is written, and not the shared one.
    /// </summary>
    static float Lumin(Renderer r) => r.material.GetFloat(Material.Lumin);

    [Fact]
    public void A_second_hit_restarts_the_flash_from_full_intensity()
    {
        BuildHitDummy();
        hit.Play();
        Assert.Equal(Intensity, Lumin(bodyA));
        host.StepSeconds(0.1f);
        float midFade = Lumin(bodyA);
        // After 0.1 s of a 0.5 s fade the value must lie strictly between both ends. The margins
        // of 0.01 rule out a fade that has not started or has already finished.
        Assert.InRange(midFade, BaseLumin + 0.01f, Intensity - 0.01f);

        hit.Play();
        Assert.Equal(Intensity, Lumin(bodyA));
        host.Step();
        // One fade runs, from the top again: the first one stopped where it was.
        Assert.True(Lumin(bodyA) > midFade);
        // Fades left over from the first hit would raise this count to four.
        Assert.Equal(2, Tween.ActiveCount); // one fade per renderer

        // Slightly longer than the 0.5 s duration, so the restarted fade has ended and the value
        // must be exactly the base again, with no tween left.
        host.StepSeconds(0.55f);
        Assert.Equal(BaseLumin, Lumin(bodyA));
        Assert.Equal(BaseLumin, Lumin(bodyB));
        Assert.False(Tween.IsTweening(bodyA.material));
        Assert.Equal(BaseLumin, bystander.sharedMaterial.GetFloat(Material.Lumin));
        Assert.Equal(BaseLumin, shared.GetFloat(Material.Lumin));
    }

    [Fact]
    public void Without_drawn_frames_a_hit_only_plays_its_sound()
    {
        BuildHitDummy();
        // Switched off after the build and before the hit, because the decision to flash is made
        // when Play runs.
        Runtime.Current.presenting = false;
        hit.Play();
        Assert.Equal(BaseLumin, Lumin(bodyA));
        Assert.Equal(0, Tween.ActiveCount);
        Assert.True(hit.audioSrc.isPlaying);
    }

    [Fact]
    public void A_renderer_inactive_during_the_hit_keeps_its_brightness()
    {
        BuildHitDummy();
        // Play skips a renderer whose object is inactive: it gets neither the jump to full
        // intensity nor a tween.
        bodyB.gameObject.SetActive(false);
        hit.Play();

        Assert.Equal(Intensity, Lumin(bodyA));
        Assert.Equal(BaseLumin, Lumin(bodyB));
        Assert.False(Tween.IsTweening(bodyB.material));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hit_sound_follows_the_switch(bool playAudio)
    {
        BuildHitDummy(playAudio);
        hit.Play();
        Assert.Equal(playAudio, hit.audioSrc.isPlaying);
    }

    [Fact]
    public void Damage_to_the_watched_champion_flashes_whatever_the_amount()
    {
        var champObject = KitObjects.Dormant("champion");
        var champion = champObject.AddComponent<Champion>();
        root = KitObjects.Dormant("dummy");
        bodyA = KitObjects.Renderer("A", root.transform, shared);
        hit = root.AddComponent<HitEffect>();
        // The watched object is assigned before the root wakes, because HitEffect subscribes to
        // the champion's damage event by itself; the test never calls Play.
        hit.sufferDamageObjectEvent = champObject;
        hit.intensity = Intensity;
        hit.rends.Add(bodyA);
        champObject.SetActive(true);
        root.SetActive(true);

        // An amount of 0 still flashes, so the effect reacts to the event and not to the size of
        // the damage.
        champion.onSufferDamage.Invoke(champion, 0);
        Assert.Equal(Intensity, Lumin(bodyA));

        EngineObject.Destroy(root);
        // Destruction is carried out during the step. Afterwards the listener must be gone, or the
        // champion would keep calling a destroyed effect.
        host.Step();
        Assert.Equal(0, champion.onSufferDamage.listenerCount);
    }

    [Fact]
    public void No_renderer_is_an_error_at_creation()
    {
        var go = KitObjects.Dormant("empty");
        go.AddComponent<HitEffect>();
        go.AddComponent<ToonOutlineControl>();
        go.SetActive(true);

        // Both components start with an empty renderer list, and each logs one error when it
        // wakes.
        Assert.Equal(2, log.Errors.Count(e => e.message.Contains("has no renderer")));
    }

    // --- outline ---------------------------------------------------------------------------------

    static readonly Color Highlight = new(1f, 0.8f, 0f, 1f);

    ToonOutlineControl BuildOutline()
    {
        root = KitObjects.Dormant("dummy");
        bodyA = KitObjects.Renderer("A", root.transform, shared);
        bodyB = KitObjects.Renderer("B", root.transform, shared);
        var outline = root.AddComponent<ToonOutlineControl>();
        outline.rends.AddRange(new Renderer[] { bodyA, bodyB });
        outline.outlineColorOverride = Highlight;
        outline.outlineWidthOverride = 0.08f;
        root.SetActive(true);
        return outline;
    }

    static (Color, float) Outline(Renderer r) => (r.material.GetColor(Material.OutlineColor), r.material.GetFloat(Material.OutlineWidth));

    [Fact]
    public void The_outline_switches_on_active_renderers_only_and_an_inactive_one_keeps_the_highlight()
    {
        var outline = BuildOutline();
        outline.OverrideOutline();
        Assert.Equal((Highlight, 0.08f), Outline(bodyA));
        Assert.Equal((Highlight, 0.08f), Outline(bodyB));

        bodyB.gameObject.SetActive(false);
        // Stopping skips the inactive body B just as starting would, so B keeps the highlight and
        // is out of step with A until another call reaches it.
        outline.StopOverrideOutline();
        Assert.Equal((Color.black, 0.02f), Outline(bodyA));
        Assert.Equal((Highlight, 0.08f), Outline(bodyB));

        bodyB.gameObject.SetActive(true);
        // Passing false restores the resting outline as StopOverrideOutline does. It reaches B now
        // because B was reactivated first.
        outline.OverrideOutline(false);
        Assert.Equal((Color.black, 0.02f), Outline(bodyB));
        // Written on each renderer's own material: the shared one keeps the resting outline.
        Assert.Equal(0.02f, shared.GetFloat(Material.OutlineWidth));
    }

    [Fact]
    public void Without_a_renderer_list_the_outline_call_does_nothing()
    {
        var outline = BuildOutline();
        // Null differs from the empty list tested above: it is set after waking, and the call must
        // return without throwing or touching the materials.
        outline.rends = null;
        outline.OverrideOutline(true);
        Assert.Equal((Color.black, 0.02f), Outline(bodyA));
    }
}
