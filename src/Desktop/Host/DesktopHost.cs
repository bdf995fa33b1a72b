using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Desktop.Render;
using Engine;
using Raylib_cs;

namespace Desktop.Host;

/// <summary>
/// The game in a window: sets up the data folder, the log, the store and the content, opens the window,
/// wires the engine to it (frame clock, screen size, input, sound, drawing, focus and minimise) and runs
/// the frame loop until the window closes, the game quits or the requested frames are done. At the end
/// the engine's quit callbacks run and the store is flushed and closed.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string WindowTitle = "Champion Merge";
    /// <summary>Exit codes: a command line, data folder or display that cannot be used is 2, damaged game content 3.</summary>
    public const int ExitOk = 0, ExitFailed = 1, ExitNoWindow = 2, ExitUsage = 2, ExitContent = 3;
    private const float FixedDelta = 1f / 60f;

    private readonly HostOptions options;
    private readonly string assetsDir;
    private Render.Renderer renderer;
    private SpriteTextures textures;
    private SceneDrawExtractor extractor;
    private RaylibAudio audio;
    private readonly RaylibInput input = new();
    private InputScript script;
    private BonusPathDrawer bonusDrawer;   // the bonus level's benchmark draws its path by itself
    private readonly DrawList list = new();
    private readonly Stopwatch phase = new();

    private volatile bool quitRequested;
    private bool focused = true, minimized;
    private int appliedFrameRate = int.MinValue;
    private bool drewThisFrame;
    private bool startUpSettled;
    private string pendingScreenshot;
    private Exception screenshotError;

    // Per-frame phase times of the last frame (bench).
    private double updateMs, extractMs, drawMs;
    private readonly Stopwatch frameClock = new();

    private DesktopHost(HostOptions options, string assetsDir)
    {
        this.options = options;
        if (options.InputScript != null) script = InputScript.Parse(options.InputScript, input);
        if ((options.BenchFight || options.BenchMemory) && options.Scene == BonusScene.Name) bonusDrawer = new BonusPathDrawer((IInputSource)script ?? input);
        this.assetsDir = assetsDir;
    }

    /// <summary>Runs the program for a parsed command line; returns the process exit code.</summary>
    public static int Run(HostOptions options)
    {
        if (options.Screenshot != null && !ScreenshotFolderExists(options.Screenshot, out var screenshotError))
        {
            Console.Error.WriteLine("error: " + screenshotError);
            return ExitUsage;
        }
        // The fight benchmark writes its line-up into the save: a throw-away one unless a folder is named.
        if ((options.BenchFight || options.BenchMemory) && options.DataDir == null)
            options.DataDir = Path.Combine(Path.GetTempPath(), "championmerge-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (!TryResolveDataFolder(options.DataDir, out string dataDir, out var dataError))
        {
            Console.Error.WriteLine("error: " + dataError);
            return ExitUsage;
        }
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockError);
        if (folderLock == null)
        {
            Console.Error.WriteLine("error: " + lockError);
            return ExitUsage;
        }
        Application.persistentDataPath = dataDir;
        try
        {
            Log.SetFile(Path.Combine(dataDir, "log.txt"));
            Log.Info($"{Application.productName} {Application.version}: data folder {dataDir}");
            PlayerPrefs.Open(dataDir);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine($"error: cannot open the save or the log in {dataDir}: {e.Message}");
            return ExitFailed;
        }
        try
        {
            return RunWithStore(options);
        }
        finally
        {
            try { PlayerPrefs.Close(); }
            catch (Exception e) { Console.Error.WriteLine("error: the save could not be written: " + e.Message); }
        }
    }

    /// <summary>
    /// The data folder (<see cref="DataPaths.Resolve"/>: created when missing), or why it cannot be used:
    /// a file of that name, a folder that cannot be made. Nothing is written before this succeeds.
    /// </summary>
    public static bool TryResolveDataFolder(string requested, out string dataDir, out string error)
    {
        dataDir = null;
        error = null;
        string shown = requested ?? "(the default data folder)";
        try
        {
            if (requested != null && File.Exists(Path.GetFullPath(requested)))
            {
                error = $"cannot use the data folder {Path.GetFullPath(requested)}: it is a file, not a folder.";
                return false;
            }
            dataDir = DataPaths.Resolve(requested);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            error = $"cannot use the data folder {shown}: {e.Message}";
            return false;
        }
    }

    /// <summary>A screenshot goes into a folder that exists; the program makes no folders outside its data folder.</summary>
    public static bool ScreenshotFolderExists(string path, out string error)
    {
        error = null;
        string full, dir;
        try
        {
            full = Path.GetFullPath(path);
            dir = Path.GetDirectoryName(full);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"--screenshot \"{path}\" is not a usable file path ({e.Message}).";
            return false;
        }
        if (Directory.Exists(full))
        {
            error = $"--screenshot {full} is a folder; give a file name such as {Path.Combine(full, "shot.png")}.";
            return false;
        }
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return true;
        error = $"the folder of the screenshot, {dir}, does not exist; create it first.";
        return false;
    }

    private static int RunWithStore(HostOptions options)
    {
        Application.forceOffline = options.Offline;
        if (options.Seed is int seed) Rng.InitState(seed);
        Application.urlOpener = UrlOpener.Open;

        string assets = GameContent.FindAssetsDir();
        if (assets == null)
        {
            string shipped = Path.Combine(AppContext.BaseDirectory, "assets");
            Console.Error.WriteLine(Directory.Exists(shipped)
                ? $"error: {Path.Combine(shipped, GameContent.DatabaseFile)}: is missing."
                : $"error: cannot find the game's assets folder (a folder \"assets\" holding {GameContent.DatabaseFile}) next to or above {AppContext.BaseDirectory}");
            return ExitContent;
        }
        // The game database and the settings files are read on a worker while the window opens (they
        // touch no engine object); the renderer's meshes and the sprites are made meanwhile too.
        var contentLoad = Task.Run(() =>
        {
            GameContent.Load(assets);
            ConfigFiles.Check(assets);
        });
        Render.Renderer.PrepareInBackground();
        SpriteTextures.PaintInBackground();
        GameScenes.RegisterAll();
        if (options.BenchFight || options.BenchMemory) options.Scene ??= FightDemoScene.Name;
        if (options.Bench && options.Scene == null) options.Scene = ShowcaseScene.Name;
        if (options.Characters is int n) ShowcaseScene.characterCount = n;
        else if (options.Bench) ShowcaseScene.characterCount = HostOptions.DefaultBenchCharacters;

        if (!TryResolveScene(options.Scene, out string scene, out string sceneError))
        {
            Console.Error.WriteLine("error: " + sceneError);
            return ExitUsage;
        }
        options.Scene = scene;
        if (options.BenchFight || options.BenchMemory) PrepareBenchFight(scene);

        bool windowOpen = RenderWindow.TryOpen(options.Width, options.Height, WindowTitle, out var windowError, options.Msaa);
        // A broken database or settings file is the first thing to report, window or not.
        if (!ContentLoaded(contentLoad, assets)) return ExitContent;
        // The services read the very files just checked.
        Sdks.Common.SdkConfigFiles.directoryOverride = Path.Combine(assets, ConfigFiles.Folder);

        if (ScreenGallery.IsGalleryScene(scene) && ScreenGallery.RefusalReason() is string refused)
        {
            Console.Error.WriteLine($"error: {refused}");
            return ExitUsage;
        }

        if (!windowOpen)
        {
            Console.Error.WriteLine("error: " + windowError);
            return ExitNoWindow;
        }
        using var host = new DesktopHost(options, assets);
        try
        {
            return host.Start(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine("error: " + e.Message);
            return ExitFailed;
        }
    }

    /// <summary>Waits for the content read on the worker; a fault is one line naming the file, not a stack trace.</summary>
    private static bool ContentLoaded(Task contentLoad, string assets)
    {
        try
        {
            contentLoad.GetAwaiter().GetResult();
            return true;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault the content checks do not name yet: still one line.
            Console.Error.WriteLine($"error: {Path.Combine(assets, GameContent.DatabaseFile)} or a file of {Path.Combine(assets, ConfigFiles.Folder)} cannot be used: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The registered scene named by <paramref name="nameOrIndex"/> (a name or a build index); the start-up
    /// scene (index 0) when it is null. The error lists the scenes there are.
    /// </summary>
    public static bool TryResolveScene(string nameOrIndex, out string scene, out string error)
    {
        error = null;
        if (nameOrIndex == null)
        {
            scene = SceneManager.NameOfIndex(0);
            if (scene != null) return true;
            error = "no start-up scene (build index 0) is registered.";
            return false;
        }
        if (int.TryParse(nameOrIndex, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            scene = SceneManager.NameOfIndex(index);
        else
            scene = SceneManager.IsRegistered(nameOrIndex) ? nameOrIndex : null;
        if (scene != null) return true;
        var known = string.Join(", ", SceneManager.Registered.OrderBy(s => s.index).Select(s => $"{s.index} {s.name}"));
        error = $"no scene \"{nameOrIndex}\"; the scenes are: {known}.";
        return false;
    }

    // ------------------------------------------------------------------ set-up

    private int Start(string scene)
    {
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape belongs to the game (the back button)
        Raylib.SetWindowMinSize(160, 240);
        renderer = new Render.Renderer(assetsDir);
        textures = new SpriteTextures(renderer);
        extractor = new SceneDrawExtractor(textures);

        if (!options.NoAudio)
        {
            audio = RaylibAudio.TryOpen(out var audioError);
            if (audio == null) Log.Info($"Sound is off: {audioError}.");
        }
        EngineServices.RuntimeCreated += Attach;
        Attach(Runtime.Current);

        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; quitRequested = true; });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; quitRequested = true; });

        UpdateScreen();
        Screen.ResetSafeArea();
        Log.Info($"Starting in scene \"{scene}\".");
        // The start-up hooks are the game's: naming its assembly spares the scan of every loaded one
        // (which the native build cannot do: it keeps no assembly references).
        Runtime.Current.Boot(scene, typeof(Quorva.ApplicationStart).Assembly);
        // Reading the content and building the first scene leave garbage that the collector would keep
        // committed through the first frames, where the textures are uploaded and the first scenes binned:
        // collected now, before the first frame, it does not add to the process's peak (a few ms, once).
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        int code = options.Bench ? RunBench() : RunLoop();
        Runtime.Current.Quit();
        EngineServices.RuntimeCreated -= Attach;
        return code;
    }

    /// <summary>Hooks a runtime to the window (again when a new one is made).</summary>
    private void Attach(Runtime rt)
    {
        rt.SetInputSource(bonusDrawer ?? (IInputSource)script ?? input);
        rt.Draw = DrawFrame;
        rt.presenting = true;
        if (audio != null && rt == Runtime.Current) AudioSettings.backend = audio;
    }

    private static void UpdateScreen()
    {
        Screen.width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.height = Math.Max(1, Raylib.GetScreenHeight());
    }

    /// <summary>Focus and minimise of the window as the application's focus and pause notifications.</summary>
    private void UpdateWindowState()
    {
        bool nowFocused = Raylib.IsWindowFocused();
        bool nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            Runtime.Current.NotifyPause(minimized);
        }
        if (nowFocused != focused)
        {
            focused = nowFocused;
            Runtime.Current.NotifyFocus(focused);
        }
    }

    private void ApplyFrameRate()
    {
        // Fixed-step runs go as fast as they can; play follows the game's frame-rate setting (60 by default).
        int target = options.FixedStep ? 0 : Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        if (target == appliedFrameRate) return;
        appliedFrameRate = target;
        Raylib.SetTargetFPS(target);
    }

    // ------------------------------------------------------------------ the loop

    private int RunLoop()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frame = 0;
        bool closeClicked = false;
        while (!quitRequested && !Runtime.Current.isQuitting)
        {
            // The close button asks the game first (unsaved work); one click asks once.
            bool close = Raylib.WindowShouldClose();
            if (close && !closeClicked && Runtime.Current.RequestQuit()) break;
            closeClicked = close;
            ApplyFrameRate();
            UpdateScreen();
            if (!options.FixedStep) UpdateWindowState();
            double now = clock.Elapsed.TotalSeconds;
            float dt = options.FixedStep ? FixedDelta : (float)(now - last);
            last = now;

            frame++;
            bool lastFrame = options.Frames > 0 && frame >= options.Frames;
            if (lastFrame && options.Screenshot != null) pendingScreenshot = options.Screenshot;
            StepFrame(dt);
            ToggleOfflineOnKey();
            if (screenshotError != null)
            {
                Console.Error.WriteLine("error: " + screenshotError.Message);
                return ExitFailed;
            }
            if (lastFrame)
            {
                if (options.BenchMemory)
                {
                    Console.WriteLine($"bench-memory: {frame} frames of {BenchFightName} in scene {SceneManager.GetActiveScene().name}; peak memory {PeakMemory()} (resident set high-water mark of the process)");
                    var gc = GC.GetGCMemoryInfo();
                    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  managed heap {0:0.0} MiB, {1:0.0} MiB committed by the collector, {2:0.0} MiB live after a full collection",
                        gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0, GC.GetTotalMemory(true) / 1048576.0));
                }
                if (options.Screenshot != null)
                {
                    if (pendingScreenshot != null)
                    {
                        Console.Error.WriteLine("error: the last frame was not drawn, so no screenshot was taken.");
                        return ExitFailed;
                    }
                    Console.WriteLine($"screenshot: {Path.GetFullPath(options.Screenshot)}");
                }
                break;
            }
        }
        return ExitOk;
    }

    /// <summary>
    /// F8 switches the simulated loss of the internet on and off while the game runs (it starts as
    /// <c>--offline</c> says), so the no-internet overlay and the way back can be seen in the window.
    /// </summary>
    private static void ToggleOfflineOnKey()
    {
        if (!Input.GetKeyDown(KeyCode.F8)) return;
        Application.forceOffline = !Application.forceOffline;
        Log.Info(Application.forceOffline ? "Offline: the internet is now unreachable (F8 brings it back)." : "Offline: the internet is reachable again.");
    }

    /// <summary>One engine frame; the engine calls <see cref="DrawFrame"/> from inside it.</summary>
    private void StepFrame(float dt)
    {
        drewThisFrame = false;
        frameClock.Restart();
        textures.UploadPainted(4);
        Runtime.Current.Step(dt);
        audio?.Update();
        SettleStartUpMemory();
        if (!drewThisFrame)
        {
            // A runtime without the draw hook still has to present a frame and pump window events.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(16, 20, 24, 255));
            Raylib.EndDrawing();
        }
    }

    /// <summary>
    /// Start-up leaves garbage behind: the painted sprites' pixels once uploaded, the renderer's prepared
    /// meshes, the content read from the database, the first scene's build-up. Left to itself the
    /// collector keeps the memory it grew to for all that (about twice the live heap, some 10 MB), so
    /// once the last sprite has its texture and the first frames are drawn, one full compacting
    /// collection gives it back to the system (10-15 ms, once per process).
    /// </summary>
    private void SettleStartUpMemory()
    {
        if (startUpSettled || !drewThisFrame || !SpriteTextures.AllUploaded) return;
        startUpSettled = true;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>The engine's draw step: scene and UI into the draw list, drawn, and a screenshot when one is due.</summary>
    private void DrawFrame()
    {
        if (drewThisFrame) return;
        drewThisFrame = true;
        updateMs = frameClock.Elapsed.TotalMilliseconds;
        phase.Restart();
        Animator.PoseAll();   // every model in the pose of this frame's step, before anything is read for drawing
        extractor.Extract(list, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        extractMs = phase.Elapsed.TotalMilliseconds;
        phase.Restart();
        Raylib.BeginDrawing();
        try
        {
            renderer.Draw(list);
            if (pendingScreenshot != null)
            {
                string path = pendingScreenshot;
                pendingScreenshot = null;
                try { RenderWindow.SaveScreenshot(path); }
                catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException) { screenshotError = e; }
            }
        }
        finally
        {
            Raylib.EndDrawing();
            drawMs = phase.Elapsed.TotalMilliseconds;
        }
        if (!firstFrameShown)
        {
            firstFrameShown = true;
            double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "First frame drawn {0:0.000} s after the process started.", seconds));
        }
    }

    private bool firstFrameShown;

    // ------------------------------------------------------------------ benchmark

    /// <summary>
    /// The fight benchmark: the fight demo with full boards on both sides (15 v 15), for a player past the
    /// tutorial at the second level; or, in the bonus scene, bonus map <see cref="BenchBonusMap"/>, whose
    /// longest path <see cref="BonusPathDrawer"/> draws.
    /// </summary>
    private static void PrepareBenchFight(string scene)
    {
        foreach (var key in new[] { GameTutorial.KeyFirstFight, GameTutorial.KeyFirstBuyUnit, GameTutorial.KeySecondBuyUnit, GameTutorial.KeyFirstMerge })
            PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.SetInt(GameTutorial.KeyPlayDrawModeFirstTime, 0);
        // Bonus levels follow every fifth campaign level: level index 5k + 4 plays bonus map k.
        PlayerSave.CurrentGameLevel = scene == BonusScene.Name ? BenchBonusMap * GPMergeDraw.LevelsPerMap + GPMergeDraw.LevelsPerMap - 1 : 1;
        PlayerSave.PlayerBoard = FightDemoScene.FullPlayerBoard;
        FightDemoScene.enemyBoard = FightDemoScene.FullEnemyBoard;
    }

    private const int BenchBonusMap = 9;

    private string BenchFightName => options.Scene == BonusScene.Name ? "the bonus level's fight" : "a 15 v 15 fight";

    /// <summary>
    /// Times whole frames of the running scene (engine update, scene to draw list, drawing, present), and
    /// right after each one the same frame's draw list drawn again by the renderer alone, with no engine
    /// in between, and then by plain raylib; prints the median and 95th percentile of each and their
    /// ratios. Taking the three frame by frame means they draw the very same frames, and a busy moment
    /// of a shared machine weighs on all three alike.
    /// </summary>
    private int RunBench()
    {
        int frames = options.Frames > 0 ? options.Frames : HostOptions.DefaultBenchFrames;
        ApplyFrameRate();
        Raylib.SetTargetFPS(0);
        appliedFrameRate = 0;

        if (options.BenchFight)
        {
            // Timed from 4.5 s into the fight, when its champions are in reach of each other.
            int fightFrames = 0;
            for (int i = 0; fightFrames < 270 && !quitRequested; i++)
            {
                if (i == 1800)
                {
                    Console.Error.WriteLine("error: the benchmark's fight did not start within 30 s");
                    return ExitFailed;
                }
                StepFrame(FixedDelta);
                if (GPExecutor.Instance.IsAlive() && GPExecutor.Instance.gameplay.IsAlive() && GPExecutor.Instance.gameplay.IsGameStared) fightFrames++;
            }
        }
        else
            for (int i = 0; i < 330 && !quitRequested; i++) StepFrame(FixedDelta);

        var engine = new double[frames];
        var update = new double[frames];
        var after = new double[frames];
        var extract = new double[frames];
        var draw = new double[frames];
        var raw = new double[frames];
        var plain = new double[frames];
        var plainMeshes = new double[frames];
        var sw = new Stopwatch();
        long allocated = 0;
        int gcs = 0;
        int walksBefore = extractor.WalkCount;
        for (int i = 0; i < frames && !quitRequested; i++)
        {
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            int gcBefore = GC.CollectionCount(0);
            sw.Restart();
            StepFrame(FixedDelta);
            engine[i] = sw.Elapsed.TotalMilliseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            gcs += GC.CollectionCount(0) - gcBefore;
            update[i] = updateMs;
            extract[i] = extractMs;
            draw[i] = drawMs;
            after[i] = engine[i] - updateMs - extractMs - drawMs;

            sw.Restart();
            Raylib.BeginDrawing();
            renderer.Draw(list);
            Raylib.EndDrawing();
            raw[i] = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            PlainRaylib.Draw(list);
            plain[i] = sw.Elapsed.TotalMilliseconds;

            sw.Restart();
            PlainRaylib.Draw(list, sameMeshes: renderer);
            plainMeshes[i] = sw.Elapsed.TotalMilliseconds;
        }
        if (quitRequested) return ExitFailed;
        int walks = extractor.WalkCount - walksBefore;

        var last = list;
        var stats = renderer.Stats;
        double engineMedian = FrameStats.Percentile(engine, 0.5), engineP95 = FrameStats.Percentile(engine, 0.95);
        double rawMedian = FrameStats.Percentile(raw, 0.5), rawP95 = FrameStats.Percentile(raw, 0.95);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "bench: scene {0}, {1}, {2} frames at {3}x{4}; per frame {5} primitives, {6} particles, {7} lines, {8} shadows, {9} UI commands, {10} mesh draw calls, {11} primitives outside the view left out",
            SceneManager.GetActiveScene().name, options.BenchFight ? BenchFightName : ShowcaseScene.characterCount + " characters", frames, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
            last.Items.Count, last.Particles.Count, last.Lines.Count, last.Shadows.Count, last.UiCommandCount, stats.MeshDrawCalls, stats.Culled));
        Console.WriteLine(string.Format(inv, "  engine frame     median {0,7:0.000} ms   p95 {1,7:0.000} ms", engineMedian, engineP95));
        Console.WriteLine(string.Format(inv, "    of which scene to draw list  median {0:0.000} ms, drawing and present median {1:0.000} ms",
            FrameStats.Percentile(extract, 0.5), FrameStats.Percentile(draw, 0.5)));
        Console.WriteLine(string.Format(inv, "    engine step before drawing median {0:0.000} ms, after drawing median {1:0.000} ms",
            FrameStats.Percentile(update, 0.5), FrameStats.Percentile(after, 0.5)));
        Console.WriteLine(string.Format(inv, "    the scenes walked again in {0} of {1} frames (the tree of objects changed shape), {2} things found that may draw", walks, frames, extractor.WalkedEntryCount));
        Console.WriteLine(string.Format(inv, "  raylib only      median {0,7:0.000} ms   p95 {1,7:0.000} ms   (the same draw lists replayed, no engine)", rawMedian, rawP95));
        double plainMedian = FrameStats.Percentile(plain, 0.5), plainP95 = FrameStats.Percentile(plain, 0.95);
        Console.WriteLine(string.Format(inv, "  plain raylib     median {0,7:0.000} ms   p95 {1,7:0.000} ms   (as many cubes, dots, lines, discs, rectangles and texts with raylib's own calls)", plainMedian, plainP95));
        double meshesMedian = FrameStats.Percentile(plainMeshes, 0.5), meshesP95 = FrameStats.Percentile(plainMeshes, 0.95);
        Console.WriteLine(string.Format(inv, "  plain raylib, the same meshes  median {0,7:0.000} ms   p95 {1,7:0.000} ms   (each item's own mesh, the renderer's pick, by DrawMesh with raylib's default shader)", meshesMedian, meshesP95));
        Console.WriteLine(string.Format(inv, "  frame budget     median {0:0.00} x of 16.7 ms   p95 {1:0.00} x", engineMedian / (1000.0 / 60.0), engineP95 / (1000.0 / 60.0)));
        Console.WriteLine(string.Format(inv, "  engine / replay  median {0:0.00} x   p95 {1:0.00} x   (goal: at most 1.10 x)",
            rawMedian > 0 ? engineMedian / rawMedian : 0, rawP95 > 0 ? engineP95 / rawP95 : 0));
        Console.WriteLine(string.Format(inv, "  engine / plain   median {0:0.00} x   p95 {1:0.00} x   (goal: at most 1.30 x)",
            plainMedian > 0 ? engineMedian / plainMedian : 0, plainP95 > 0 ? engineP95 / plainP95 : 0));
        Console.WriteLine(string.Format(inv, "  engine / plain, the same meshes  median {0:0.00} x   p95 {1:0.00} x",
            meshesMedian > 0 ? engineMedian / meshesMedian : 0, meshesP95 > 0 ? engineP95 / meshesP95 : 0));
        Console.WriteLine(string.Format(inv, "  multisampling {0}, {1} OpenGL renderer", RenderWindow.Msaa ? "on" : "off", RenderWindow.SoftwareRenderer ? "software" : "hardware"));
        Console.WriteLine(string.Format(inv, "  managed allocation {0:0} bytes per engine frame, {1} gen-0 collections", allocated / (double)Math.Max(1, frames), gcs));
        Console.WriteLine(string.Format(inv, "  peak memory {0} (resident set high-water mark of the process)", PeakMemory()));
        return ExitOk;
    }

    /// <summary>The process's peak resident memory (VmHWM on Linux), or the current working set elsewhere.</summary>
    public static string PeakMemory()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return (long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " MiB";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return (Environment.WorkingSet / (1024.0 * 1024.0)).ToString("0", CultureInfo.InvariantCulture) + " MiB (working set)";
    }

    public void Dispose()
    {
        if (audio != null)
        {
            if (AudioSettings.backend == audio) AudioSettings.backend = null;
            audio.Dispose();
            audio = null;
        }
        renderer?.Dispose();
        renderer = null;
        RenderWindow.Close();
    }
}

/// <summary>Order statistics of frame times.</summary>
public static class FrameStats
{
    /// <summary>The <paramref name="q"/> quantile (0..1) by the nearest-rank method; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyList<double> samples, double q)
    {
        if (samples == null || samples.Count == 0) return 0;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(q, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}
