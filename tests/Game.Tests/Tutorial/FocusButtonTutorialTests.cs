/*
 * Puts a FocusButtonTutorial on a canvas button and drives it with simulated pointer input and
 * stepped frames. The routines under test run on a separate probe object, so they go on to their
 * end after the button's own object has been deactivated. Each routine is chained with a small
 * action that records the moment the wait is over, which is what the tests look at.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Kit;
using Mivo;

namespace Game.Tests.Tutorial;

/// <summary>The tutorial's focus button: shown, waited for, hidden; only clicks during the wait count.</summary>
public class FocusButtonTutorialTests : GameTest
{
    readonly FocusButtonTutorial focus;
    readonly Button button;
    readonly UpdateProbe starter;

    public FocusButtonTutorialTests()
    {
        var root = UiKit.CanvasRoot(new GameObject("Canvas"), 0);
        var image = UiKit.Image("Focus", root, SpriteNames.Button, Color.white, raycast: true).At(UiKit.Center, Vector2.Zero, new Vector2(400, 200));
        button = image.gameObject.AddComponent<Button>();
        // Left empty: the button on the same object is found when the component wakes.
        focus = image.gameObject.AddComponent<FocusButtonTutorial>();
        starter = new GameObject("starter").AddComponent<UpdateProbe>();
        host.Step();
    }

    Vector2 Centre => button.GetComponent<RectTransform>().screenRect.center;

    [Fact]
    public void A_click_made_before_the_wait_started_is_ignored_and_the_next_click_ends_it()
    {
        host.Click(Centre);
        Assert.True(focus.Clicked);          // recorded, but before any wait

        bool ended = false;
        starter.StartRoutine(CoroutineUtils.Chain(focus.WaitButtonClicked(), CoroutineUtils.Do(() => ended = true)));
        // Five frames give the earlier click time to end the wait if it counted.
        host.Step(5);
        Assert.False(ended);

        host.Click(Centre);
        host.Step(2);
        Assert.True(ended);
        // The constructor never assigns focusButton, so this shows that the lookup on the same
        // object found it.
        Assert.Same(button, focus.focusButton);
    }

    [Fact]
    public void Show_and_wait_shows_the_button_waits_for_its_click_and_hides_it_in_the_click_frame()
    {
        // Hidden first, so that only the routine can have made the button active again.
        focus.gameObject.SetActive(false);
        var steps = new List<string>();
        starter.StartRoutine(CoroutineUtils.Chain(focus.ShowAndWaitButtonClicked(), CoroutineUtils.Do(() => steps.Add("done"))));
        host.Step(3);
        Assert.True(focus.gameObject.activeSelf);
        Assert.Empty(steps);

        // Press and release take separate frames here, so the next check falls directly after the
        // frame of the release.
        host.input.Press(Centre);
        host.Step();
        host.input.Release();
        host.Step();                         // the click lands on release
        Assert.False(focus.gameObject.activeSelf);
        host.Step(2);
        Assert.Equal(new[] { "done" }, steps);
        Assert.Empty(log.Errors);
    }
}
