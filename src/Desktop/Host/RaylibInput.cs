using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Host;

/// <summary>
/// The window's mouse, touch and keyboard as the engine's input. The primary pointer is the left mouse
/// button, or the first touch where the platform reports touches; positions are turned to the engine's
/// convention (pixels from the bottom-left corner).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode engine, KeyboardKey raylib)[] Keys = BuildKeyMap();

    public void Poll(ref InputSnapshot state)
    {
        int height = Raylib.GetScreenHeight();
        bool left = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        bool middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        // Some platforms mirror mouse buttons as a touch; only a touch with no button down is a real one.
        bool touch = !left && !right && !middle && Raylib.GetTouchPointCount() > 0;
        Vector2 p = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        state.pointer = ToEngine(p, height);
        state.button0 = left || touch;
        state.button1 = right;
        state.button2 = middle;
        state.scroll = Raylib.GetMouseWheelMove();
        var held = state.keysHeld ??= new HashSet<KeyCode>();
        held.Clear();
        foreach (var (engine, raylib) in Keys)
            if (Raylib.IsKeyDown(raylib)) held.Add(engine);
    }

    /// <summary>A window position (origin top-left, y down) in engine screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToEngine(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    /// <summary>The raylib key for an engine key (Null when there is none).</summary>
    public static KeyboardKey ToRaylib(KeyCode key)
    {
        foreach (var (engine, raylib) in Keys) if (engine == key) return raylib;
        return KeyboardKey.Null;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Plus, KeyboardKey.KpAdd), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
        };
        for (int i = 0; i <= 9; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
