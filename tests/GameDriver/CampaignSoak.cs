using Engine;
using Sdks.Mediation;

namespace Game.Tests.Battle;

/// <summary>
/// The whole game started as the desktop starts it (start-up scene, loading scene, campaign) and then
/// played level after level by the <see cref="ScriptedPlayer"/> with every advertisement failing to
/// load, online or offline. It counts the errors logged and measures the memory at chosen levels.
/// </summary>
public sealed class CampaignSoak
{
    /// <summary>
    /// Memory after a full collection (managed heap) and the process's working set at a level index,
    /// with the champions standing in the scene then (both boards): most of the heap is the scene.
    /// </summary>
    public readonly record struct Sample(int level, long managedBytes, long workingSetBytes, int champions);

    public readonly List<string> errors = new();
    public readonly List<Sample> samples = new();
    public int fights, losses, warnings;
    /// <summary>Warnings by their text (digits dropped), for a summary of what kept coming back.</summary>
    public readonly Dictionary<string, int> warningKinds = new();
    /// <summary>Called with the level index right after each sample (for diagnostics of what holds the memory).</summary>
    public Action<int> sampled;

    /// <summary>The build's mediation settings with no fill for any format: every load fails.</summary>
    public static MediationSettings FailingAds()
    {
        var s = MediationSettings.LoadDefault().Clone();
        foreach (var format in new[] { s.interstitial, s.rewarded, s.appOpen, s.banner })
        {
            format.fill = 0f;
            format.script?.Clear();
        }
        return s;
    }

    /// <summary>
    /// Boots the registered game on the open store (content loaded, scenes registered) and plays until
    /// the level index <paramref name="levels"/> is reached, sampling memory when each index of
    /// <paramref name="sampleAt"/> is reached. Throws when the campaign gets stuck.
    /// </summary>
    public void Run(HeadlessHost host, int levels, bool offline, IReadOnlyCollection<int> sampleAt, Action<string> progress = null)
    {
        Application.forceOffline = offline;
        MediationSdk.Network.Configure(FailingAds());
        HeadlessCampaign.MarkTutorialDone();

        void Listen(LogEntry e)
        {
            if (e.level is LogLevel.Error or LogLevel.Exception) lock (errors) errors.Add(e.message);
            else if (e.level == LogLevel.Warning)
                lock (warningKinds)
                {
                    warnings++;
                    string kind = new string(e.message.Where(c => !char.IsDigit(c)).Take(90).ToArray());
                    warningKinds[kind] = warningKinds.GetValueOrDefault(kind) + 1;
                }
        }
        Log.messageLogged += Listen;
        try
        {
            var campaign = new HeadlessCampaign(host) { shopThroughButtons = true, askForAdvertisements = true };
            Runtime.Current.Boot(SceneManager.NameOfIndex(0) ?? throw new InvalidOperationException("no start-up scene is registered"));
            if (!campaign.StepUntil(() => HeadlessCampaign.InCampaign, 60f, 1f / 30f))
                throw new InvalidOperationException("the campaign scene never opened");
            campaign.Step(3);

            int maxFights = levels * 4 + 10;
            while (PlayerSave.CurrentGameLevel < levels)
            {
                if (++fights > maxFights) throw new InvalidOperationException($"no progress after {maxFights} fights (level index {PlayerSave.CurrentGameLevel})");
                int before = PlayerSave.CurrentGameLevel;
                if (!campaign.PlayLevel()) losses++;
                int now = PlayerSave.CurrentGameLevel;
                if (now != before && sampleAt.Contains(now)) { samples.Add(Measure(now)); sampled?.Invoke(now); }
                if (now != before && now % 50 == 0) progress?.Invoke($"level index {now}: {fights} fights, {errors.Count} errors");
            }
        }
        finally
        {
            Log.messageLogged -= Listen;
        }
    }

    static Sample Measure(int level)
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return new Sample(level, GC.GetTotalMemory(forceFullCollection: true), Environment.WorkingSet,
                          EngineObject.FindObjectsOfType<Champion>().Count);
    }
}
