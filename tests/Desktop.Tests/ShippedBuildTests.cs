using System.Diagnostics;
using System.Runtime.InteropServices;
using Desktop.Tests.Support;

namespace Desktop.Tests;

/// <summary>
/// The shipped build is compiled ahead of time to native code, where whatever the game finds by name or
/// type at run time (settings files, start-up hooks, components, services, animation events) must still
/// be there. The other window tests run the JIT build, so this one publishes the program as it ships and
/// plays it: a whole campaign fight and the designer and bonus scenes, with nothing logged as an error.
/// </summary>
public class ShippedBuildTests
{
    [WindowFact]
    public void The_published_native_program_plays_a_fight_and_opens_the_tool_and_bonus_scenes_without_an_error()
    {
        var root = Directory.CreateTempSubdirectory("cm-shipped-");
        try
        {
            var output = Path.Combine(root.FullName, "publish");
            Publish(output);
            var program = Path.Combine(output, OperatingSystem.IsWindows() ? "ChampionMerge.exe" : "ChampionMerge");
            Assert.True(File.Exists(program), "the publish made no native executable");
            Assert.False(File.Exists(Path.Combine(output, "ChampionMerge.dll")), "the publish left IL to run under a JIT");

            var fightData = Directory.CreateDirectory(Path.Combine(root.FullName, "fight")).FullName;
            var fight = WindowRunner.Run(new[] { "--bench-memory", "--frames", "1500", "--no-audio", "--data-dir", fightData },
                TimeSpan.FromMinutes(3), programDll: program);
            Assert.True(fight.ExitCode == 0, $"exit code {fight.ExitCode}; output:\n{fight.Output}");
            Assert.Matches(@"bench-memory: 1500 frames of a 15 v 15 fight in scene FightDemo", fight.Output);
            var fightLog = File.ReadAllText(Path.Combine(fightData, "log.txt"));
            AssertNoErrors(fightLog);

            foreach (var scene in new[] { "Preload", "LevelMaker", "Bonus" })
            {
                var data = Directory.CreateDirectory(Path.Combine(root.FullName, scene)).FullName;
                var png = Path.Combine(root.FullName, scene + ".png");
                var run = WindowRunner.Run(new[] { "--scene", scene, "--frames", "180", "--no-audio", "--data-dir", data, "--screenshot", png },
                    TimeSpan.FromMinutes(2), programDll: program);
                Assert.True(run.ExitCode == 0, $"{scene}: exit code {run.ExitCode}; output:\n{run.Output}");
                Assert.True(new FileInfo(png).Length > 10_000, $"{scene}: no screenshot");
                var log = File.ReadAllText(Path.Combine(data, "log.txt"));
                AssertNoErrors(log);
                // Loading read the settings files and started the services they describe.
                if (scene == "Preload") Assert.Contains("Services (CustomAppLovin) Init Complete", log);
            }
        }
        finally { root.Delete(recursive: true); }
    }

    static void AssertNoErrors(string log)
    {
        var bad = log.Split('\n').Where(l => l.Contains("[exception]") || l.Contains("[error]")).ToList();
        Assert.True(bad.Count == 0, "logged:\n" + string.Join("\n", bad));
    }

    static void Publish(string output)
    {
        var info = new ProcessStartInfo
        {
            FileName = WindowRunner.DotnetHost,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "publish", WindowRunner.BuildPath("DesktopProject"), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-o", output, "-nologo" })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("dotnet publish did not finish within 10 minutes");
        }
        Assert.True(p.ExitCode == 0, $"dotnet publish failed ({p.ExitCode}):\n{stdout.Result}\n{stderr.Result}");
    }
}
