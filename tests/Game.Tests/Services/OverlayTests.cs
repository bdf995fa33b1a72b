/*
 * Exercises the overlays that the services object carries: the no-internet screen, the short ads
 * notice and the loading cover. Each component makes its visible object, obj, on the first show,
 * and the tests read obj and isShown to follow it. The no-internet overlay also raises an
 * InternetMessage when its state changes, which the tests collect. Scene loads, stopped game time,
 * a destroyed component and a missing template are the conditions under which showing and hiding
 * must hold.
 */
using Engine;
using Engine.UI;
using Quorva;

namespace Game.Tests.Services;

public class OverlayTests : ServicesTest
{
    /// <summary>
    /// Collects isConnected from each message: showing the overlay adds false, hiding it adds true.
    /// </summary>
    readonly List<bool> internet = new();

    InternetNotAvailable NoInternet()
    {
        var overlay = MakeServices().GetComponent<InternetNotAvailable>();
        GameUtils.AddHandler<GameMessages.InternetMessage>(m => internet.Add(m.isConnected));
        return overlay;
    }

    [Fact]
    public void The_no_internet_overlay_announces_each_change_of_state_once()
    {
        var overlay = NoInternet();
        overlay.HideLoading();                      // before any show: nothing made, nothing said
        Assert.Null(overlay.obj);
        Assert.Empty(internet);

        // Five shows, three hides and one more show change the state three times, so the messages
        // are false, true, false.
        for (int i = 0; i < 5; i++) { overlay.ShowLoading(); host.StepSeconds(1f); }
        Assert.True(overlay.isShown);
        Assert.NotNull(overlay.obj.GetComponent<Canvas>());
        for (int i = 0; i < 3; i++) overlay.HideLoading();
        overlay.ShowLoading();

        Assert.Equal(new[] { false, true, false }, internet);
    }

    [Fact]
    public void An_overlay_destroyed_with_its_scene_is_made_again_from_its_template()
    {
        var overlay = NoInternet();
        SceneManager.Register(0, "A", _ => new GameObject("a"));
        overlay.ShowLoading();
        var first = overlay.obj;
        // Loading the scene destroys the overlay's object but not the component, which is left
        // holding a dead reference. The next show has to notice this and build a new object in the
        // active scene.
        SceneManager.LoadScene("A");
        host.Step();
        Assert.False(first.IsAlive());

        overlay.ShowLoading();
        Assert.True(overlay.isShown);
        Assert.NotSame(first, overlay.obj);
        Assert.Equal("A", overlay.obj.scene.name);
    }

    [Fact]
    public void Showing_the_ads_notice_again_restarts_its_full_duration()
    {
        var notice = MakeServices().GetComponent<AdsNotAvailable>();
        notice.Show();
        host.StepSeconds(0.5f);
        notice.Show();
        // The first show would have ended at about 1 s, but at 0.5 + 0.95 = 1.45 s the notice is
        // still up. At 1.55 s, 1.05 s after the second show, it is gone.
        host.StepSeconds(0.95f);
        Assert.True(notice.isShown);
        host.StepSeconds(0.1f);
        Assert.False(notice.isShown);
    }

    [Fact]
    public void The_ads_notice_hides_on_real_time_and_its_timer_ends_with_the_component()
    {
        var services = MakeServices();
        var notice = services.GetComponent<AdsNotAvailable>();
        Time.timeScale = 0f;   // a full-screen advertisement may have stopped game time
        notice.Show();
        // Scaled time stands still at timeScale 0, so the hide can only come from a timer on
        // unscaled time.
        host.StepSeconds(1.05f);
        Assert.False(notice.isShown);

        notice.Show();
        // The object is kept in a variable because the component that refers to it is destroyed
        // next, while the object itself stays.
        var shown = notice.obj;
        EngineObject.Destroy(notice);
        host.StepSeconds(2f);
        Assert.True(shown.activeSelf);   // the pending hide went with its component
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_loading_ads_cover_shows_and_hides()
    {
        var cover = MakeServices().GetComponent<LoadingAdsCanvas>();
        cover.HideLoading();
        Assert.Null(cover.obj);
        cover.ShowLoading();
        // Shows are not counted: after two of them a single hide is enough.
        cover.ShowLoading();
        Assert.True(cover.isShown);
        cover.HideLoading();
        Assert.False(cover.isShown);
    }

    [Fact]
    public void An_overlay_without_a_template_reports_it_once_and_shows_nothing()
    {
        // A component added to a bare object has no template assigned. The second show must not
        // repeat the error, and no message is raised for an overlay that never appeared.
        var overlay = new GameObject("bare").AddComponent<InternetNotAvailable>();
        GameUtils.AddHandler<GameMessages.InternetMessage>(m => internet.Add(m.isConnected));
        overlay.ShowLoading();
        overlay.ShowLoading();
        Assert.False(overlay.isShown);
        Assert.Empty(internet);
        Assert.Single(log.Errors, e => e.message == "InternetNotAvailable has no template: the overlay cannot be shown.");
    }
}
