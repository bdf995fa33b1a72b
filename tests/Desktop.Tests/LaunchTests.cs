using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>Starting the real program: it opens its window every time, or ends at once saying why.</summary>
public class LaunchTests
{
    [Theory]
    [InlineData(null)]        // no display at all
    [InlineData(":4711")]     // a display nobody serves
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_2(string display)
    {
        var data = Directory.CreateTempSubdirectory("cm-launch-");
        try
        {
            var run = WindowRunner.Run(new[] { "--frames", "2", "--data-dir", data.FullName }, TimeSpan.FromMinutes(1), window: false,
                environment: new Dictionary<string, string> { ["DISPLAY"] = display });
            Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}; output:\n{run.Output}");
            var errors = run.Output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
            Assert.Single(errors);
            Assert.Contains("cannot open a window", errors[0]);
            Assert.Contains("xvfb-run", errors[0]);
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>The memory run and its yardstick each open the window, play their frames and report the peak.</summary>
    [WindowFact]
    public void The_memory_run_and_the_plain_window_print_their_peak_memory()
    {
        var data = Directory.CreateTempSubdirectory("cm-memory-");
        try
        {
            var fight = WindowRunner.Run(new[] { "--bench-memory", "--frames", "3", "--no-audio", "--data-dir", data.FullName }, TimeSpan.FromMinutes(2));
            Assert.True(fight.ExitCode == 0, $"exit code {fight.ExitCode}; output:\n{fight.Output}");
            Assert.Matches(@"bench-memory: 3 frames of a 15 v 15 fight in scene FightDemo; peak memory [1-9][0-9]* MiB", fight.Output);
            var plain = WindowRunner.Run(new[] { "--plain-window", "--frames", "3" }, TimeSpan.FromMinutes(2));
            Assert.True(plain.ExitCode == 0, $"exit code {plain.ExitCode}; output:\n{plain.Output}");
            Assert.Matches(@"plain window: 3 frames at 540x960.*\n\s*peak memory [1-9][0-9]* MiB", plain.Output);
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>
    /// The fight benchmark in the bonus scene draws the map's longest path itself, which merges the line
    /// and starts the fight (the benchmark fails when no fight starts), then times the fight's frames.
    /// </summary>
    [WindowFact]
    public void The_fight_benchmark_in_the_bonus_scene_draws_the_path_and_times_the_fight_that_follows()
    {
        var data = Directory.CreateTempSubdirectory("cm-bonus-bench-");
        try
        {
            var run = WindowRunner.Run(new[] { "--bench-fight", "--scene", "Bonus", "--frames", "20", "--no-audio", "--data-dir", data.FullName }, TimeSpan.FromMinutes(3));
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
            Assert.Contains("bench: scene Bonus, the bonus level's fight, 20 frames", run.Output);
            Assert.Matches(@"engine frame\s+median\s+[0-9.]+ ms", run.Output);
        }
        finally { data.Delete(recursive: true); }
    }

    /// <summary>
    /// Several launches at once, each on a fresh X server that resets when its last client leaves: a
    /// launch whose start-up lets the server go empty before the window is open loses its display. Twelve at
    /// once keep the machine as busy as a test run does.
    /// (bench/launches/run.sh does the same a hundred times and more.)
    /// </summary>
    [WindowFact]
    public void Launches_side_by_side_on_fresh_servers_all_open_the_window_and_save_their_frame()
    {
        var root = Directory.CreateTempSubdirectory("cm-launches-");
        try
        {
            var runs = Enumerable.Range(0, 12).AsParallel().WithDegreeOfParallelism(12).Select(i =>
            {
                string png = Path.Combine(root.FullName, $"{i}.png");
                var run = WindowRunner.Run(new[]
                {
                    "--scene", "Main", "--frames", "2", "--no-audio", "--screenshot", png, "--data-dir", Path.Combine(root.FullName, $"data{i}"),
                }, TimeSpan.FromMinutes(3));
                return (run, png);
            }).ToList();
            foreach (var (run, png) in runs)
            {
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; output:\n{run.Output}");
                var image = PngImage.Load(png);
                Assert.Equal((540, 960), (image.Width, image.Height));
                Assert.True(image.DistinctColors() > 100, $"only {image.DistinctColors()} colours in the frame");
            }
        }
        finally { root.Delete(recursive: true); }
    }
}
