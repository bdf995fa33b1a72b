/*
 * Runs the showcase scene headlessly and polls each animator after every frame, gathering the
 * state names it passes through. A model passes only if its gathered set equals the expected list,
 * so one skipped state fails the test and the message names the look.
 */
using Engine;

namespace Game.Tests.Content;

public class ModelsSceneTests : GameTest
{
    [Fact]
    public void The_showcase_plays_every_state_of_every_model_and_starts_over_after_the_deaths()
    {
        SceneManager.Register(ModelsScene.BuildIndex, ModelsScene.Name, ModelsScene.Build);
        SceneManager.LoadScene(ModelsScene.Name);
        host.Step(2);
        var show = EngineObject.FindObjectOfType<ModelShowcase>();
        Assert.Equal(4 * ModelsScene.ShownLevels.Length, show.models.Count);

        var seen = show.models.Select(_ => new HashSet<string>()).ToList();
        string[] states = { ChampionAnimations.Idle, ChampionAnimations.Walk, "Attack0", "Attack1", "Attack2", ChampionAnimations.Victory, ChampionAnimations.Drag, ChampionAnimations.Land, ChampionAnimations.Death };
        // One full cycle and the start of the next.
        for (int frame = 0; frame < 60 * 13; frame++)
        {
            // Sampling follows the step, so a state counts only if it is current at the end of
            // some frame.
            host.Step();
            for (int i = 0; i < show.models.Count; i++)
            {
                var info = show.models[i].animator.GetCurrentAnimatorStateInfo(0);
                foreach (var s in states) if (info.IsName(s)) seen[i].Add(s);
            }
        }
        for (int i = 0; i < seen.Count; i++)
            Assert.True(seen[i].SetEquals(states), $"{show.models[i].look}: played {string.Join(", ", seen[i])}");
        // The loop stops after 780 frames, when the deaths are over and no model may still be
        // lying in that state.
        Assert.All(show.models, m => Assert.False(m.animator.GetCurrentAnimatorStateInfo(0).IsName(ChampionAnimations.Death)));
        Assert.DoesNotContain(log.Entries, e => e.level >= LogLevel.Warning);
    }
}
