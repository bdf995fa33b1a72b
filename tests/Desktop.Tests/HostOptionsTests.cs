/*
 * Checks how the command line becomes a HostOptions object, calling Parse directly instead of
 * starting the program. Good lines are compared option by option, including values that follow
 * from other options, and bad lines must throw a UsageException. Two helpers are covered as well:
 * the percentile used for frame times and the start information for opening an address.
 */
using Desktop.Host;

namespace Desktop.Tests;

public class HostOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The value -7 begins with a dash yet must be read as the seed, whereas "--scene
        // --offline" is refused below as a missing value.
        var o = HostOptions.Parse(new[]
        {
            "--scene", "Showcase", "--data-dir", "/tmp/x", "--offline", "--screenshot", "out.png", "--frames", "120",
            "--seed", "-7", "--characters", "12", "--no-audio", "--size", "720x1280",
        });
        Assert.Equal("Showcase", o.Scene);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Offline);
        Assert.Equal("out.png", o.Screenshot);
        Assert.Equal(120, o.Frames);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(12, o.Characters);
        Assert.True(o.NoAudio);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        // No option on this line names FixedStep; it follows from the others, and stays false for
        // an empty line.
        Assert.True(o.FixedStep);
        Assert.False(o.Bench);
    }

    [Fact]
    public void Defaults_and_the_equals_form()
    {
        var o = HostOptions.Parse(new[] { "--scene=2", "--data-dir=/data", "--screenshot=a.png" });
        Assert.Equal("2", o.Scene);
        Assert.Equal("/data", o.DataDir);
        Assert.Equal(HostOptions.DefaultScreenshotFrames, o.Frames);   // a screenshot without --frames
        Assert.Equal((540, 960), (o.Width, o.Height));

        // An empty line means ordinary play. Frames is 0 only because the option is absent, since
        // an explicit "--frames 0" is refused.
        var play = HostOptions.Parse(Array.Empty<string>());
        Assert.Null(play.Scene);
        Assert.Equal(0, play.Frames);
        Assert.False(play.FixedStep);
        Assert.True(HostOptions.Parse(new[] { "--bench" }).FixedStep);
        // Msaa has three states: null when not given, true for on and false for off.
        Assert.Null(play.Msaa);   // the display decides
    }

    [Fact]
    public void Multisampling_and_the_fight_benchmark_are_chosen_on_the_command_line()
    {
        Assert.True(HostOptions.Parse(new[] { "--msaa", "on" }).Msaa);
        Assert.False(HostOptions.Parse(new[] { "--msaa=off" }).Msaa);
        var fight = HostOptions.Parse(new[] { "--bench-fight" });
        // The fight benchmark switches Bench on too, which is why combining it with --bench-memory
        // is reported below as a clash with --bench.
        Assert.True(fight.Bench && fight.BenchFight && fight.FixedStep);
        Assert.False(HostOptions.Parse(new[] { "--bench" }).BenchFight);
        // The memory run plays the fight untimed on fixed steps, 900 frames unless told otherwise.
        var memory = HostOptions.Parse(new[] { "--bench-memory" });
        Assert.True(memory.BenchMemory && memory.FixedStep && !memory.Bench);
        Assert.Equal(HostOptions.DefaultBenchMemoryFrames, memory.Frames);
        Assert.Equal(300, HostOptions.Parse(new[] { "--bench-memory", "--frames", "300" }).Frames);
        Assert.True(HostOptions.Parse(new[] { "--plain-window" }).PlainWindow);
    }

    /// <summary>
    /// Each message is only a fragment of the full text. The size 10x10 is well formed but below
    /// the minimum of 64, so it is refused like the malformed 540.
    /// </summary>
    [Theory]
    [InlineData("unknown option \"--fly\"", "--fly")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--offline")]
    [InlineData("--frames takes a whole number of at least 1", "--frames", "0")]
    [InlineData("--frames takes a whole number of at least 1", "--frames", "ten")]
    [InlineData("--seed takes a whole number", "--seed", "1.5")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "540")]
    [InlineData("--size takes WIDTHxHEIGHT", "--size", "10x10")]
    [InlineData("--characters takes a whole number from 0 to 500", "--characters", "9999")]
    [InlineData("--offline takes no value", "--offline=yes")]
    [InlineData("cannot be combined", "--bench", "--screenshot", "a.png")]
    [InlineData("cannot be combined", "--bench-fight", "--screenshot", "a.png")]
    [InlineData("--bench-memory and --bench cannot be combined", "--bench-memory", "--bench-fight")]
    [InlineData("--msaa takes on or off, not \"4\"", "--msaa", "4")]
    public void Bad_command_lines_are_refused_with_what_is_wrong(string message, params string[] args)
    {
        // Parse reports a bad line by throwing and does not end the process, so these cases can
        // run inside the test process.
        var e = Assert.Throws<UsageException>(() => HostOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void The_render_demo_takes_the_rest_of_the_line()
    {
        // What follows --demo-render belongs to the demo, so Parse must let --prims and its value
        // through.
        var o = HostOptions.Parse(new[] { "--demo-render", "--prims", "500" });
        Assert.True(o.DemoRender);
    }

    /// <summary>
    /// The nearest rank is q times the sample count, rounded up, in sorted order. For five samples
    /// 0.5 gives 2.5, so rank 3 and value 3; for ten samples 0.95 gives 9.5, so rank 10 and value
    /// 100. No samples give 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 0.5, 3)]
    [InlineData(new double[] { 5, 1, 4, 2, 3 }, 0.95, 5)]
    [InlineData(new double[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, 0.95, 100)]
    [InlineData(new double[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 }, 0.5, 50)]
    [InlineData(new double[0], 0.5, 0)]
    public void Frame_time_percentiles_use_the_nearest_rank(double[] samples, double q, double expected)
        => Assert.Equal(expected, FrameStats.Percentile(samples, q));

    [Fact]
    public void An_address_goes_to_the_opener_as_one_argument_without_a_shell()
    {
        // The spaces, ampersand, semicolon and $( ) would be split or interpreted by a shell, so
        // the address arrives unchanged only if none is involved.
        const string url = "https://example.com/a b?x=1&y=$(rm -rf ~);z";
        var info = UrlOpener.StartInfoFor(url);
        Assert.False(info.UseShellExecute);
        // Single fails unless there is exactly one argument, and then returns it for the
        // comparison.
        Assert.Equal(url, Assert.Single(info.ArgumentList));
        Assert.DoesNotContain(info.FileName, new[] { "sh", "bash", "cmd", "cmd.exe", "/bin/sh" });
    }
}
