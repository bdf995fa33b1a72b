using System.Globalization;
using System.Numerics;
using Engine;

namespace Desktop.Host;

/// <summary>
/// A scripted pointer laid over the real input, for screenshots and checks of a scene in the window
/// (--input). Steps are separated by ';' and count frames from the start:
/// <c>F press X Y</c>, <c>F move X Y</c>, <c>F1-F2 move X1 Y1 X2 Y2</c> (a straight move over those
/// frames), <c>F release</c>, <c>F key NAME</c> (tapped for one frame), and for the right button
/// <c>F rpress X Y</c> and <c>F rrelease</c>. X and Y are fractions of the
/// window, from its top-left corner, so a script works at any window size. Outside the steps the real
/// mouse and keyboard work as usual.
/// </summary>
public sealed class InputScript : IInputSource
{
    readonly IInputSource inner;
    readonly List<Step> steps;
    int frame;
    bool scripted;        // the script has taken the pointer
    bool held, rightHeld;
    Vector2 at;           // window fractions

    enum Kind { Press, Move, Release, Key, RightPress, RightRelease }

    readonly record struct Step(int from, int to, Kind kind, Vector2 a, Vector2 b, KeyCode key);

    InputScript(IInputSource inner, List<Step> steps) { this.inner = inner; this.steps = steps; }

    /// <summary>Parses a script; a malformed step is a usage error naming it.</summary>
    public static InputScript Parse(string script, IInputSource inner)
    {
        var steps = new List<Step>();
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = raw.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            try
            {
                if (w.Length < 2) throw new FormatException();
                int from, to;
                var range = w[0].Split('-');
                from = int.Parse(range[0], CultureInfo.InvariantCulture);
                to = range.Length == 2 ? int.Parse(range[1], CultureInfo.InvariantCulture) : from;
                if (from < 0 || to < from || range.Length > 2) throw new FormatException();
                float F(int i) => float.Parse(w[i], CultureInfo.InvariantCulture);
                switch (w[1])
                {
                    case "press" when w.Length == 4: steps.Add(new(from, to, Kind.Press, new(F(2), F(3)), default, KeyCode.None)); break;
                    case "move" when w.Length == 4: steps.Add(new(from, to, Kind.Move, new(F(2), F(3)), new(F(2), F(3)), KeyCode.None)); break;
                    case "move" when w.Length == 6: steps.Add(new(from, to, Kind.Move, new(F(2), F(3)), new(F(4), F(5)), KeyCode.None)); break;
                    case "release" when w.Length == 2: steps.Add(new(from, to, Kind.Release, default, default, KeyCode.None)); break;
                    case "rpress" when w.Length == 4: steps.Add(new(from, to, Kind.RightPress, new(F(2), F(3)), default, KeyCode.None)); break;
                    case "rrelease" when w.Length == 2: steps.Add(new(from, to, Kind.RightRelease, default, default, KeyCode.None)); break;
                    case "key" when w.Length == 3 && Enum.TryParse<KeyCode>(w[2], true, out var k) && k != KeyCode.None:
                        steps.Add(new(from, to, Kind.Key, default, default, k)); break;
                    default: throw new FormatException();
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                throw new UsageException($"--input: cannot read the step \"{raw}\" (expected e.g. \"30 press 0.5 0.8\", \"31-50 move 0.5 0.8 0.5 0.4\", \"60 release\", \"70 key Escape\").");
            }
        }
        return new InputScript(inner, steps);
    }

    public void Poll(ref InputSnapshot state)
    {
        inner?.Poll(ref state);
        frame++;
        foreach (var s in steps)
        {
            if (frame < s.from || frame > s.to) continue;
            switch (s.kind)
            {
                case Kind.Press: scripted = true; held = true; at = s.a; break;
                case Kind.Release: held = false; break;
                case Kind.RightPress: scripted = true; rightHeld = true; at = s.a; break;
                case Kind.RightRelease: rightHeld = false; break;
                case Kind.Move:
                    scripted = true;
                    float t = s.to == s.from ? 1f : (frame - s.from) / (float)(s.to - s.from);
                    at = Vector2.Lerp(s.a, s.b, t);
                    break;
                case Kind.Key: (state.keysHeld ??= new HashSet<KeyCode>()).Add(s.key); break;
            }
        }
        if (!scripted) return;
        state.pointer = new Vector2(at.X * Screen.width, (1f - at.Y) * Screen.height);
        state.button0 = held;
        state.button1 = rightHeld;
    }
}
