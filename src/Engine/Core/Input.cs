using System.Numerics;

namespace Engine;

public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Plus, Minus, Equals, Comma, Period, Slash,
    Count,
}

/// <summary>What an input back-end reports for one frame.</summary>
public struct InputSnapshot
{
    /// <summary>Pointer position in screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 pointer;
    /// <summary>Held state of the mouse buttons: 0 primary, 1 secondary, 2 middle.</summary>
    public bool button0, button1, button2;
    public float scroll;
    /// <summary>Keys held this frame.</summary>
    public HashSet<KeyCode> keysHeld;
}

/// <summary>A source of input, polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(ref InputSnapshot state);
}

/// <summary>Input for tests and scripted players: set what is held; the engine derives pressed and released.</summary>
public sealed class ScriptedInput : IInputSource
{
    public Vector2 pointer;
    public bool primary, secondary;
    public readonly HashSet<KeyCode> keys = new();
    readonly HashSet<KeyCode> tapped = new();

    public void Poll(ref InputSnapshot s)
    {
        s.pointer = pointer;
        s.button0 = primary;
        s.button1 = secondary;
        s.button2 = false;
        s.keysHeld ??= new HashSet<KeyCode>();
        s.keysHeld.Clear();
        foreach (var k in keys) s.keysHeld.Add(k);
        foreach (var k in tapped) s.keysHeld.Add(k);
        tapped.Clear();
    }

    public void MoveTo(Vector2 p) => pointer = p;
    public void Press(Vector2 p) { pointer = p; primary = true; }
    public void Release() => primary = false;
    /// <summary>The key is held for exactly the next frame.</summary>
    public void Tap(KeyCode k) => tapped.Add(k);
}

public static class Input
{
    static Runtime rt => Runtime.Current;

    public static Vector2 mousePosition => rt.input.current.pointer;
    public static float mouseScrollDelta => rt.input.current.scroll;
    public static bool GetMouseButton(int button) => rt.input.Held(rt.input.current, button);
    public static bool GetMouseButtonDown(int button) => rt.input.Held(rt.input.current, button) && !rt.input.Held(rt.input.previous, button);
    public static bool GetMouseButtonUp(int button) => !rt.input.Held(rt.input.current, button) && rt.input.Held(rt.input.previous, button);
    public static bool GetKey(KeyCode k) => rt.input.current.keysHeld.Contains(k);
    public static bool GetKeyDown(KeyCode k) => rt.input.current.keysHeld.Contains(k) && !rt.input.previous.keysHeld.Contains(k);
    public static bool GetKeyUp(KeyCode k) => !rt.input.current.keysHeld.Contains(k) && rt.input.previous.keysHeld.Contains(k);
    public static bool anyKeyDown
    {
        get
        {
            foreach (var k in rt.input.current.keysHeld) if (!rt.input.previous.keysHeld.Contains(k)) return true;
            return GetMouseButtonDown(0) || GetMouseButtonDown(1);
        }
    }
    /// <summary>Number of active touches: the primary pointer counts as one while held.</summary>
    public static int touchCount => GetMouseButton(0) ? 1 : 0;
}

internal sealed class InputState
{
    public IInputSource source;
    public InputSnapshot current = new() { keysHeld = new HashSet<KeyCode>() };
    public InputSnapshot previous = new() { keysHeld = new HashSet<KeyCode>() };

    public bool Held(in InputSnapshot s, int button) => button switch { 0 => s.button0, 1 => s.button1, 2 => s.button2, _ => false };

    public void Poll()
    {
        // Swap buffers so no set is allocated per frame.
        (previous, current) = (current, previous);
        current.pointer = previous.pointer;
        current.button0 = previous.button0;
        current.button1 = previous.button1;
        current.button2 = previous.button2;
        current.scroll = 0f;
        current.keysHeld.Clear();
        foreach (var k in previous.keysHeld) current.keysHeld.Add(k);
        if (source != null)
        {
            var keys = current.keysHeld;
            source.Poll(ref current);
            if (current.keysHeld == null) current.keysHeld = keys;
        }
    }
}
