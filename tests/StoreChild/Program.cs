// Usage: StoreChild <dataDir> <mode> <count>
//   flush     write <count> ints and strings, flush, print "flushed", wait to be killed
//   unflushed as "flush", then change, add and delete values WITHOUT flushing, print "written", wait
//   loop      forever: set all <count> ints (and "generation") to the next generation, Save(), print it
//   game      play the campaign headless (random seed <count>) through the real frame loop on the store in
//             <dataDir>, buying through the shop, merging, fighting and taking the payouts, level after
//             level; after every frame or purchase that changed the committed progress print
//             "S <level> <gold> <total earned> <bought melee> <bought range> <board>"
// Waiting ends (without flushing) when standard input closes or after two minutes, so a child whose
// test died does not linger.
using Engine;
using Game.Tests.Battle;

if (args.Length != 3 || !int.TryParse(args[2], out int count) || count < 0)
{
    Console.Error.WriteLine("usage: StoreChild <dataDir> flush|unflushed|loop|game <count>");
    return 64;
}
if (args[1] == "game") return GameChild.Run(args[0], count);

PlayerPrefs.Open(args[0]);
switch (args[1])
{
    case "flush":
        WriteInitial(count);
        PlayerPrefs.FlushIfDirty();
        Console.WriteLine("flushed");
        return Wait();

    case "unflushed":
        WriteInitial(count);
        PlayerPrefs.FlushIfDirty();
        Console.WriteLine("flushed");
        for (int i = 0; i < count; i++)
        {
            PlayerPrefs.SetInt($"int{i}", -1);
            PlayerPrefs.SetString($"str{i}", "changed");
            PlayerPrefs.SetInt($"extra{i}", i);
        }
        PlayerPrefs.DeleteKey("int0");
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetString("after_delete_all", "x");
        Console.WriteLine(PlayerPrefs.IsDirty ? "written" : "not dirty");
        return Wait();

    case "loop":
        var stop = DateTime.UtcNow.AddMinutes(2);
        for (int generation = 1; DateTime.UtcNow < stop; generation++)
        {
            for (int i = 0; i < count; i++) PlayerPrefs.SetInt($"int{i}", generation);
            PlayerPrefs.SetString("text", new string('g', 64) + generation);
            PlayerPrefs.SetInt("generation", generation);
            if (!PlayerPrefs.Save()) return 1; // a generation is reported only once it is committed
            Console.WriteLine(generation);
        }
        return 3;

    default:
        Console.Error.WriteLine($"unknown mode '{args[1]}'");
        return 64;
}

static void WriteInitial(int count)
{
    for (int i = 0; i < count; i++)
    {
        PlayerPrefs.SetInt($"int{i}", i * 7 - 1000);
        PlayerPrefs.SetString($"str{i}", $"value {i} ✓ '\"; --");
    }
}

static int Wait()
{
    // Exit without closing the store: only what was flushed may reach the file.
    Task.Run(() => Console.In.ReadToEnd()).Wait(TimeSpan.FromMinutes(2));
    Environment.Exit(2);
    return 2;
}

static class GameChild
{
    public static int Run(string dataDir, int seed)
    {
        Log.writeToConsole = false; // standard output carries the progress lines only
        Log.SetFile(Path.Combine(dataDir, "log.txt"));
        Application.persistentDataPath = dataDir;
        PlayerPrefs.Open(dataDir);
        Rng.InitState(seed);
        GameContent.Load(GameContent.FindAssetsDir(AppContext.BaseDirectory)
                         ?? throw new InvalidOperationException("the game's assets folder was not found"));

        var campaign = new HeadlessCampaign(new HeadlessHost(1f / 30f)) { shopThroughButtons = true };
        string last = null;
        campaign.stepped += () =>
        {
            if (PlayerPrefs.IsDirty) return; // only what is committed
            string state = CommittedProgress.Read();
            if (state == last) return;
            last = state;
            Console.WriteLine("S " + state);
        };
        campaign.Start();
        var stop = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < stop) campaign.PlayLevel();
        return 3;
    }
}
