using System.Numerics;
using Engine;

namespace Game.Tests.Battle;

/// <summary>How a fight reads on screen: damage numbers, the shake on big hits and deaths, the following camera and uncluttered bars.</summary>
public class FightFeelTests : CampaignTest
{
    public FightFeelTests() { Runtime.Current.presenting = true; }   // all of it is done in drawn frames

    void Load(string player, string enemy)
    {
        WithLevels(enemy, enemy);
        TutorialDone();
        PlayerSave.InitDefault();
        PlayerSave.CurrentGameLevel = 1;
        PlayerSave.PlayerBoard = player;
        LoadMain();
    }

    [Fact]
    public void Every_hit_shows_its_damage_over_the_victim_and_a_death_shakes_the_camera_which_follows_the_fight()
    {
        // Two rows of melee champions close up on each other in the middle: bars overlap on screen.
        Load(Code((11, "003"), (12, "003"), (13, "003"), (6, "003"), (7, "003")), Code((11, "001"), (12, "001"), (13, "001")));
        var feel = Gameplay.fightFeel;
        var camera = Camera.main.transform.position;
        var hits = new List<(Champion victim, int amount)>();
        int deaths = 0;
        Exe.StartGame();
        Assert.True(feel.IsFollowing);
        foreach (var c in Gameplay.allChamps)
        {
            c.onSufferDamage.AddListener((v, a) => hits.Add((v, a)));
            c.onDead.AddListener(_ => deaths++);
        }

        Assert.True(host.StepUntil(() => hits.Count > 0, 60 * 20), "a first hit");
        // One number per hit of that frame, each over its victim's head.
        var numbers = feel.LiveNumbers.ToList();
        Assert.Equal(hits.Select(h => h.amount.ToString()).Order(), numbers.Select(n => n.text).Order());
        foreach (var (victim, amount) in hits)
        {
            var head = Camera.main.WorldToScreenPoint(victim.transform.position);
            Assert.Contains(numbers, n =>
            {
                var at = n.GetComponent<Engine.UI.RectTransform>().anchoredPosition * n.canvas.scaleFactor;
                return n.text == amount.ToString() && MathF.Abs(at.X - head.X) < 60f && at.Y > head.Y;
            });
        }
        Assert.All(numbers, n => Assert.True(n.gameObject.activeInHierarchy));
        // A number goes after its time: what is left on screen then comes from later hits.
        int before = hits.Count;
        host.StepSeconds(feel.numberSeconds + 0.05f);
        Assert.InRange(feel.LiveNumbers.Count(), 0, hits.Count - before);

        Assert.True(host.StepUntil(() => deaths > 0, 60 * 30), "a first death");
        Assert.True(feel.ShakeLeft > 0f, "a death shakes the camera");
        Assert.NotEqual(camera, Camera.main.transform.position);

        Assert.True(host.StepUntil(() => !Gameplay.IsGameStared, 60 * 60));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Where_two_champions_bars_overlap_on_screen_the_one_further_from_the_camera_is_drawn_small()
    {
        Load(Code((12, "003"), (7, "003")), Code((12, "101")));
        var front = Gameplay.playerBoard.slots[12].Unit;
        var back = Gameplay.playerBoard.slots[7].Unit;
        Exe.StartGame();
        // The back champion is put right behind the front one, seen from the camera.
        back.transform.position = front.transform.position + new Vector3(0f, 0f, 0.6f);
        front.enabled = back.enabled = false;                   // both hold still for the check
        host.Step(2);
        Assert.True(FightFeel.IsDrawnBehind(back));
        Assert.False(FightFeel.IsDrawnBehind(front));
    }

    [Fact]
    public void Without_drawn_frames_the_fight_shows_no_numbers_and_the_camera_and_bars_stay_as_they_are()
    {
        Runtime.Current.presenting = false;
        Load(Code((11, "003"), (12, "003"), (13, "003"), (6, "003"), (7, "003")), Code((11, "001"), (12, "001"), (13, "001")));
        var feel = Gameplay.fightFeel;
        var camera = Camera.main.transform.position;
        int hits = 0, deaths = 0;
        Exe.StartGame();
        foreach (var c in Gameplay.allChamps)
        {
            c.onSufferDamage.AddListener((_, _) => hits++);
            c.onDead.AddListener(_ => deaths++);
        }
        Assert.True(host.StepUntil(() => deaths > 0, 60 * 30), "a first death");
        Assert.True(hits > 0);
        Assert.Empty(feel.LiveNumbers);
        Assert.Equal(camera, Camera.main.transform.position);
        Assert.DoesNotContain(Gameplay.allChamps, c => c.IsAlive() && FightFeel.IsDrawnBehind(c));
        // Drawing again picks the feel up where the fight is.
        Runtime.Current.presenting = true;
        Assert.True(host.StepUntil(() => feel.LiveNumbers.Any() || !Gameplay.IsGameStared, 60 * 30));
        Assert.True(host.StepUntil(() => !Gameplay.IsGameStared, 60 * 60));
        Assert.Empty(log.Errors);
    }
}
