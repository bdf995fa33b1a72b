using System.Diagnostics;
using System.Reflection;
using Engine;

namespace Engine.Tests.Storage;

/// <summary>
/// A separate process writes to the store and is killed with SIGKILL (no chance to flush or close);
/// a fresh open must then see exactly what that process had flushed.
/// </summary>
public class DurabilityTests : StoreFixture
{
    private const int Count = 300;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private Process child;

    [Fact]
    public void Flushed_values_survive_a_kill()
    {
        StartChild("flush", Count);
        Assert.Equal("flushed", ReadLine());
        KillChild();

        PlayerPrefs.Open(Dir);
        AssertInitialValues();
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unflushed_writes_are_lost_and_flushed_ones_intact()
    {
        StartChild("unflushed", Count);
        Assert.Equal("flushed", ReadLine());
        Assert.Equal("written", ReadLine()); // changed, added, deleted and cleared everything, unflushed
        KillChild();

        PlayerPrefs.Open(Dir);
        AssertInitialValues();
        Assert.False(PlayerPrefs.HasKey("extra0"));
        Assert.False(PlayerPrefs.HasKey("after_delete_all"));
        Assert.Equal(2 * Count, ReadDisk().Count);
    }

    [Fact]
    public void A_kill_during_flushes_leaves_one_whole_generation()
    {
        StartChild("loop", Count);
        int lastReported = 0;
        while (lastReported < 30) lastReported = int.Parse(ReadLine());
        KillChild(); // lands anywhere in the loop, often inside a commit
        // The child went on saving while the lines above were read: the last line it wrote before the
        // kill is what it had reported as saved.
        foreach (string line in child.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(line, out int reported)) lastReported = reported;

        PlayerPrefs.Open(Dir);
        int generation = PlayerPrefs.GetInt("generation");
        // Everything the child reported as saved is there; at most the commit in flight also landed.
        Assert.InRange(generation, lastReported, lastReported + 1);
        for (int i = 0; i < Count; i++) Assert.Equal(generation, PlayerPrefs.GetInt($"int{i}", -1));
        Assert.Equal(new string('g', 64) + generation, PlayerPrefs.GetString("text"));
        Assert.Equal(Count + 2, ReadDisk().Count);
        Assert.Empty(Errors);
    }

    private void AssertInitialValues()
    {
        for (int i = 0; i < Count; i++)
        {
            Assert.Equal(i * 7 - 1000, PlayerPrefs.GetInt($"int{i}", int.MinValue));
            Assert.Equal($"value {i} ✓ '\"; --", PlayerPrefs.GetString($"str{i}", null));
        }
    }

    private void StartChild(string mode, int count)
    {
        string dll = typeof(DurabilityTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreChildDll").Value;
        dll = Path.GetFullPath(dll);
        Assert.True(File.Exists(dll), $"StoreChild is not built at {dll}");

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { dll, Dir, mode, count.ToString() }) start.ArgumentList.Add(arg);
        child = Process.Start(start);
    }

    private static string DotnetHost()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private string ReadLine()
    {
        var read = child.StandardOutput.ReadLineAsync();
        if (!read.Wait(Patience)) Assert.Fail("StoreChild did not answer in time");
        if (read.Result == null)
        {
            child.WaitForExit(5000);
            Assert.Fail($"StoreChild ended early: {child.StandardError.ReadToEnd()}");
        }
        return read.Result;
    }

    private void KillChild()
    {
        child.Kill(); // SIGKILL on Unix: no handler, no flush, no close
        Assert.True(child.WaitForExit(Patience));
        if (!OperatingSystem.IsWindows()) Assert.Equal(128 + 9, child.ExitCode);
    }

    public override void Dispose()
    {
        if (child != null)
        {
            try { if (!child.HasExited) child.Kill(); child.WaitForExit(5000); } catch (InvalidOperationException) { }
            child.Dispose();
        }
        base.Dispose();
    }
}
