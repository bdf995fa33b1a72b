/*
 * Turns the command-line arguments into one options object that the host reads to choose its mode,
 * window and run length. Parsing walks the arguments once, filling fields as options appear, then
 * applies the rules that depend on several options together: default frame counts and forbidden
 * combinations. Bad input surfaces as a UsageException whose message names the option or argument
 * at fault. Null, or zero for the frame count, means the option was not given, so code reading the
 * result can supply its own default.
 */
using System.Globalization;

namespace Desktop.Host;

/// <summary>A command line that cannot be run; the message says what is wrong and how to fix it.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The desktop program's command line.</summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    public const int DefaultScreenshotFrames = 60;
    public const int DefaultBenchFrames = 600;
    public const int DefaultBenchCharacters = 60;

    /// <summary>Scene to start in, by name or build index (null: the start-up scene).</summary>
    public string Scene;
    /// <summary>
    /// Null when the option was not given; Parse refuses a blank name, so a non-null value from it
    /// has visible characters.
    /// </summary>
    public string DataDir;
    public bool Offline;
    public string Screenshot;
    /// <summary>Frames to run before exiting (0: until the window closes).</summary>
    public int Frames;
    /// <summary>
    /// Also set by --bench-fight, so a test of this field alone covers both benchmarks; BenchFight
    /// tells them apart.
    /// </summary>
    public bool Bench;
    /// <summary>
    /// Nullable so that an explicit seed of 0 stays distinct from no seed.
    /// </summary>
    public int? Seed;
    /// <summary>Characters in the showcase (null: the scene's own default).</summary>
    public int? Characters;
    public bool NoAudio;
    /// <summary>
    /// Parse keeps both within 64 to 8192; assigning the fields directly bypasses that check.
    /// </summary>
    public int Width = DefaultWidth, Height = DefaultHeight;
    public bool Help;
    public bool DemoRender;
    /// <summary>A scripted pointer over the real input (see <see cref="InputScript"/>).</summary>
    public string InputScript;
    /// <summary>Multisampling: on, off, or null for the display's choice (off on a software renderer).</summary>
    public bool? Msaa;
    /// <summary>The benchmark over a 15 v 15 fight in the campaign scene instead of the showcase.</summary>
    public bool BenchFight;
    /// <summary>The fight benchmark's 15 v 15 fight played for <see cref="Frames"/> frames (900 by default) untimed, then the peak memory.</summary>
    public bool BenchMemory;
    public const int DefaultBenchMemoryFrames = 900;
    /// <summary>The memory yardstick: a plain raylib window drawing a fight's worth of primitives (<see cref="PlainWindow"/>).</summary>
    public bool PlainWindow;

    /// <summary>Runs on a fixed 1/60 s frame step instead of the window clock (screenshots, benchmarks).</summary>
    public bool FixedStep => Screenshot != null || Bench || BenchMemory;

    /// <summary>
    /// The defaults here (60, 900, 540x960) are typed out, not taken from the constants, so a
    /// changed constant needs its number changed here too.
    /// </summary>
    public const string Usage = """
        usage: ChampionMerge [options]
          --scene NAME|INDEX     start in that scene (default: the start-up scene, index 0)
          --data-dir PATH        folder of the save, the log and the analytics files
          --offline              behave as if the internet were unreachable
          --screenshot PATH      run --frames frames (default 60), save the last one as a PNG, exit
          --frames N             run N frames, then exit
          --bench                time frames of the showcase (60 characters) against raylib alone, print, exit
          --bench-fight          the same over a 15 v 15 fight in the campaign scene (a throw-away save
                                 unless --data-dir is given)
          --bench-memory         play that fight for --frames frames (default 900) untimed, print the peak memory
          --plain-window         the yardstick of the benchmarks: a plain raylib window drawing as many
                                 primitives for --frames frames (default 900), then its peak memory
          --msaa on|off          multisampling (default: on, except on a software OpenGL renderer)
          --seed N               seed the random numbers
          --characters N         number of characters in the showcase scene
          --no-audio             do not open the audio device
          --size WxH             window size in pixels (default 540x960)
          --input SCRIPT         scripted pointer steps, e.g. "30 press 0.5 0.8; 31-50 move 0.5 0.8 0.5 0.4; 60 release"
          --demo-render          the renderer's self-checking demo (its own options follow)
          --help                 this text
        exit codes: 0 done; 1 failed while running; 2 a bad command line, an unusable data folder, another copy
        running on the data folder, or no display; 3 damaged game content
        """;

    /// <summary>
    /// Throws UsageException at the first problem found. A repeated value option overwrites the
    /// earlier one: "--frames 10 --frames 20" gives 20. Conflicts between options are tested after
    /// the loop, so their order on the command line does not matter.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string inline = null;
            // Only the first '=' splits, so "--data-dir=a=b" yields the option "--data-dir" and
            // the value "a=b". Requiring a position above 2 leaves at least one character of name
            // after the dashes; "--=x" stays whole and ends up as an unknown option.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Fetches the current option's value, from the text after '=' or else from the next
            // argument. Call it once per option, because the second form advances the loop.
            string Value()
            {
                if (inline != null)
                {
                    if (inline.Length == 0) throw new UsageException($"{arg} needs a value.");
                    return inline;
                }
                // A following argument that begins with two dashes counts as the next option, so
                // "--scene --bench" reports a missing value. A single dash passes, which lets
                // "--seed -5" work; a value that itself starts with two dashes has to be written
                // with '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value.");
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            // Rejects "--bench=1". Written as "--bench 1", the stray "1" is reached on the next
            // turn and reported as an unknown option.
            void NoValue()
            {
                if (inline != null) throw new UsageException($"{arg} takes no value.");
            }
            switch (arg)
            {
                case "--scene":
                    o.Scene = Value();
                    // Value() refuses an empty text after '=' but passes on a separate empty or
                    // blank argument, which is caught here.
                    if (string.IsNullOrWhiteSpace(o.Scene)) throw new UsageException("--scene needs a scene name or build index, not an empty one.");
                    break;
                case "--data-dir":
                    o.DataDir = Value();
                    // An empty name would quietly mean the player's own save folder.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) throw new UsageException("--data-dir needs a folder name, not an empty one.");
                    break;
                case "--offline": NoValue(); o.Offline = true; break;
                case "--screenshot": o.Screenshot = Value(); break;
                // The minimum of 1 keeps 0 free to mean "not given", which the defaults after the
                // loop test for.
                case "--frames": o.Frames = Count(arg, Value(), min: 1); break;
                case "--bench": NoValue(); o.Bench = true; break;
                // Setting Bench as well makes the fixed step and the conflict checks below apply
                // to the fight benchmark.
                case "--bench-fight": NoValue(); o.Bench = o.BenchFight = true; break;
                case "--bench-memory": NoValue(); o.BenchMemory = true; break;
                case "--plain-window": NoValue(); o.PlainWindow = true; break;
                case "--msaa":
                    {
                        var v = Value();
                        // The match is case-sensitive: "ON" is refused.
                        o.Msaa = v switch
                        {
                            "on" => true,
                            "off" => false,
                            _ => throw new UsageException($"--msaa takes on or off, not \"{v}\"."),
                        };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // A sign is allowed, unlike in Count, so negative seeds work; spaces,
                        // decimals and numbers outside the int range are refused.
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                            throw new UsageException($"--seed takes a whole number, not \"{v}\".");
                        o.Seed = seed;
                        break;
                    }
                case "--characters": o.Characters = Count(arg, Value(), min: 0, max: 500); break;
                case "--no-audio": NoValue(); o.NoAudio = true; break;
                // The parsed script is discarded: this call only makes a malformed step fail now
                // as a usage error, and the text is kept. The Host prefix is needed because the
                // plain name means the string field here.
                case "--input": o.InputScript = Value(); Host.InputScript.Parse(o.InputScript, null); break;
                case "--size":
                    {
                        var v = Value();
                        // "800x600" gives "800" and "600". "800x" gives an empty second part,
                        // which fails to parse, and "1x2x3" fails the length test. Signs and
                        // spaces are refused too.
                        var parts = v.Split('x', 'X');
                        if (parts.Length != 2
                            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            || w < 64 || h < 64 || w > 8192 || h > 8192)
                            throw new UsageException($"--size takes WIDTHxHEIGHT between 64 and 8192, e.g. 540x960, not \"{v}\".");
                        o.Width = w; o.Height = h;
                        break;
                    }
                // Parsing carries on after this, so a bad option later in the line still throws.
                case "--help": case "-h": NoValue(); o.Help = true; break;
                case "--demo-render":
                    // The demo reads its own options from the whole command line.
                    o.DemoRender = true;
                    // Leaves at once: later arguments are not looked at, and the defaults and
                    // conflict checks below are skipped.
                    return o;
                default:
                    // Quotes the argument as typed, including any "=value" already cut from arg.
                    throw new UsageException($"unknown option \"{args[i]}\".");
            }
        }
        // The null test comes first because an absent option would otherwise count as blank and be
        // refused.
        if (o.Screenshot != null && string.IsNullOrWhiteSpace(o.Screenshot)) throw new UsageException("--screenshot needs a file path.");
        // Without this, 0 would mean running until the window closes; an explicit --frames is
        // kept.
        if (o.Screenshot != null && o.Frames == 0) o.Frames = DefaultScreenshotFrames;
        if (o.Bench && o.Screenshot != null) throw new UsageException("--bench and --screenshot cannot be combined.");
        if (o.BenchMemory && o.Bench) throw new UsageException("--bench-memory and --bench cannot be combined.");
        if (o.BenchMemory && o.Frames == 0) o.Frames = DefaultBenchMemoryFrames;
        return o;
    }

    /// <summary>
    /// Accepts plain digits only, so "-1", "+5" and "1.5" fail. A number too large for an int fails
    /// to parse and gets the same message as one out of range. Both bounds are inclusive; leaving
    /// out max also selects the "at least" wording.
    /// </summary>
    private static int Count(string option, string value, int min, int max = int.MaxValue)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException(max == int.MaxValue
                ? $"{option} takes a whole number of at least {min}, not \"{value}\"."
                : $"{option} takes a whole number from {min} to {max}, not \"{value}\".");
        return n;
    }
}
