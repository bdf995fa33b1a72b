/*
 * Checks the health bar and level label of a champion: where they sit on screen, when they show,
 * how the bar fills and how long they live. The constructor sets up a tagged main camera behind
 * and above the origin, and the placement test projects anchors through that same camera to get
 * the expected points. In a live scene the widgets hang under a shared canvas and not under their
 * champion, so hiding and destroying the champion must be passed on to them. A template prototype
 * is the exception and keeps them as its own children.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Type = ChampionOrigin.Type;
using Team = ChampionOrigin.Team;

namespace Game.Tests.Content;

public class WorldHudTests : ModelTest
{
    Camera cam;

    public WorldHudTests()
    {
        cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.gameObject.tag = "MainCamera";
        cam.transform.position = new Vector3(0f, 5f, -8f);
        cam.transform.LookAt(new Vector3(0f, 1f, 0f));
    }

    static Vector2 BottomCentre(RectTransform rt)
    {
        // Screen y grows upwards, so r.y is the lower edge. A rect at x = 100 with width 40 gives
        // x = 120.
        var r = rt.screenRect;
        return new Vector2(r.x + r.width * 0.5f, r.y);
    }

    [Fact]
    public void The_bar_and_label_sit_on_the_screen_point_above_the_champion_and_follow_it()
    {
        var m = BuildModel(new ChampionLook(Type.Melee, Team.Player, 5), new Vector3(1f, 0f, 2f));
        host.Step();
        var expected = cam.WorldToScreenPoint(m.hudAnchor.position);
        var at = BottomCentre(m.hud.hudRoot);
        Assert.True(Vector2.Distance(at, new Vector2(expected.X, expected.Y)) < 1.5f, $"HUD at {at}, anchor on screen at {expected}");

        // Only one step follows the move, so the widgets may not lag behind by more than that
        // frame.
        m.transform.position = new Vector3(-2f, 0f, 4f);
        host.Step();
        expected = cam.WorldToScreenPoint(m.hudAnchor.position);
        at = BottomCentre(m.hud.hudRoot);
        Assert.True(Vector2.Distance(at, new Vector2(expected.X, expected.Y)) < 1.5f, $"HUD at {at}, anchor on screen at {expected}");
        // Above the head on screen.
        var head = cam.WorldToScreenPoint(m.GetPart("Head").position);
        Assert.True(at.Y > head.Y);

        // Behind the camera the widgets are not drawn. (Without a window the widgets are placed only when
        // their layout is read, as above; the hiding shows in drawn frames.)
        Runtime.Current.presenting = true;
        // The camera stands at z = -8 and looks towards +z, so z = -20 is behind it.
        m.transform.position = new Vector3(0f, 0f, -20f);
        host.Step();
        Assert.Equal(0f, m.hud.hudRoot.GetComponent<CanvasGroup>().alpha);
        // Back in view, the alpha must return to 1, so the hiding is not permanent.
        m.transform.position = Vector3.Zero;
        host.Step();
        Assert.Equal(1f, m.hud.hudRoot.GetComponent<CanvasGroup>().alpha);
    }

    [Fact]
    public void The_widgets_take_no_pointer_hits_and_the_bar_fills_with_its_value()
    {
        var m = BuildModel(new ChampionLook(Type.Range, Team.Enemey, 2));
        host.Step();
        var bar = m.hpBar.GetComponent<RectTransform>().screenRect;
        // The size is checked first because a raycast at the centre of an empty rect would miss
        // anyway and prove nothing.
        Assert.True(bar.width > 10f && bar.height > 2f);
        Assert.False(EventSystem.current.Raycast(bar.center).isValid);
        Assert.False(EventSystem.current.Raycast(m.levelLabel.rectTransform.screenRect.center).isValid);

        m.hpBar.value = 0.25f;
        Assert.Equal(0.25f, m.hpBarFill.fillAmount, 3);
        // The fill is read without a step in between, so it must follow the value at once, and a
        // value below zero must stop at an empty bar.
        m.hpBar.value = -0.5f;
        Assert.Equal(0f, m.hpBarFill.fillAmount);
    }

    [Fact]
    public void The_widgets_live_and_hide_with_their_champion_on_one_canvas_per_scene()
    {
        var a = BuildModel(new ChampionLook(Type.Melee, Team.Player, 1));
        var b = BuildModel(new ChampionLook(Type.Range, Team.Enemey, 7), new Vector3(2f, 0f, 0f));
        host.Step();
        var canvas = a.hud.hudRoot.transform.parent.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        // Both champions' widgets have the same parent, which shows that the second model reused
        // the first one's canvas.
        Assert.Same(canvas.transform, b.hud.hudRoot.transform.parent);
        Assert.True(canvas.sortingOrder < 0);
        Assert.True(a.hud.hudRoot.gameObject.activeInHierarchy);

        // No step separates the switch from the check: the widgets must follow their champion
        // immediately, in both directions.
        a.gameObject.SetActive(false);
        Assert.False(a.hud.hudRoot.gameObject.activeSelf);
        a.gameObject.SetActive(true);
        Assert.True(a.hud.hudRoot.gameObject.activeSelf);

        // The reference is taken before the champion is destroyed, so the widgets can still be
        // asked whether they are alive.
        var hudRoot = a.hud.hudRoot;
        EngineObject.Destroy(a.gameObject);
        host.Step();
        Assert.False(hudRoot.IsAlive());
        // Sharing a canvas must not tie lifetimes together: the other champion keeps its widgets.
        Assert.True(b.hud.hudRoot.IsAlive());
    }

    [Fact]
    public void A_template_prototype_keeps_its_widgets_to_itself()
    {
        var t = new Template("proto champion", go => ChampionModels.Build(go, new ChampionLook(Type.Melee, Team.Player, 3)));
        var proto = t.Prototype;
        Assert.NotNull(proto.GetComponent<ChampionModel>());
        // Building a prototype must leave no canvas behind that a search of the scene could find.
        Assert.Empty(EngineObject.FindObjectsOfType<Canvas>());
        Assert.True(proto.GetComponent<WorldHud>().hudRoot.transform.IsChildOf(proto.transform));

        // Only the instance moves its widgets under a canvas, where they become active.
        var live = t.Instantiate();
        host.Step();
        var hud = live.GetComponent<WorldHud>();
        Assert.NotNull(hud.hudRoot.transform.parent.GetComponent<Canvas>());
        Assert.True(hud.hudRoot.gameObject.activeInHierarchy);
    }
}
