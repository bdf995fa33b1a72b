using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop.Render;

/// <summary>Opening and closing the raylib window, and screenshots. Never touches the audio device.</summary>
public static class RenderWindow
{
    /// <summary>
    /// True when the X display has no direct-rendering extension (DRI2, DRI3 or NVIDIA's GLX), as under
    /// Xvfb, or LIBGL_ALWAYS_SOFTWARE is set: OpenGL then runs on the CPU (Mesa's llvmpipe), where 4x
    /// multisampling costs about half the frame rate. Known after <see cref="TryOpen"/> has checked the display.
    /// </summary>
    public static bool SoftwareRenderer { get; private set; }

    /// <summary>Whether the open window asked for 4x multisampling.</summary>
    public static bool Msaa { get; private set; }

    /// <summary>
    /// Opens a resizable window (4x MSAA when asked; null: unless the renderer is software). Returns false and writes a clear
    /// message to <paramref name="error"/> when no window can be opened (no display, no OpenGL 3.3, no
    /// native raylib library).
    /// </summary>
    public static bool TryOpen(int width, int height, string title, out string error, bool? msaa = null, bool vsync = false)
    {
        SoftwareRenderer = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true";
        error = null;
        // raylib's GLFW talks X11 only (Wayland desktops provide DISPLAY through XWayland), and raylib goes
        // on drawing into nothing, then crashes, when GLFW cannot open the display. So the display is
        // opened here first, and that connection is held until the window is open: closing it before
        // would leave an Xvfb server without clients, which makes it reset, and GLFW's own connection,
        // made during the reset, fails.
        IntPtr held = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !TryHoldX11Display(out held, out error)) return false;
        try
        {
            // RAYLIB_LOG=info shows raylib's start-up report (GL driver, MSAA, texture loads).
            Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("RAYLIB_LOG") == "info" ? TraceLogLevel.Info : TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            Msaa = msaa ?? !SoftwareRenderer;
            if (Msaa) flags |= ConfigFlags.Msaa4xHint;
            if (vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
        }
        catch (DllNotFoundException e)
        {
            error = "cannot open a window: the native raylib library could not be loaded (" + e.Message + ")";
            return false;
        }
        finally
        {
            if (held != IntPtr.Zero) XCloseDisplay(held);
        }
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window: raylib could not create an OpenGL 3.3 window on this display (see the messages above).";
            return false;
        }
        return true;
    }

    /// <summary>How to run the game on a machine without a screen, for the messages of a failed start.</summary>
    public const string XvfbHint = "on a machine without a screen run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>";

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    private static bool HasDirectRendering(IntPtr display)
    {
        foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
            if (XQueryExtension(display, name, out _, out _, out _) != 0) return true;
        return false;
    }

    /// <summary>Opens the X display named by DISPLAY; the caller closes <paramref name="display"/>.</summary>
    private static bool TryHoldX11Display(out IntPtr display, out string error)
    {
        display = IntPtr.Zero;
        error = null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            error = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "cannot open a window: there is no display (DISPLAY is unset); " + XvfbHint + "."
                : "cannot open a window: the game needs an X display and DISPLAY is unset (under Wayland, XWayland provides one); " + XvfbHint + ".";
            return false;
        }
        try
        {
            display = XOpenDisplay(name);
            if (display != IntPtr.Zero && !HasDirectRendering(display)) SoftwareRenderer = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "cannot open a window: the X11 library (libX11.so.6) is not installed.";
            return false;
        }
        if (display != IntPtr.Zero) return true;
        error = $"cannot open a window: the X display \"{name}\" cannot be reached; " + XvfbHint + ".";
        return false;
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG. Call it after drawing and before EndDrawing
    /// (the back buffer is undefined after the swap). The folder must exist.
    /// </summary>
    public static void SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Screenshot path is empty.", nameof(path));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) throw new IOException($"The folder {dir} does not exist.");
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Reads the current frame back as RGBA rows from the top (for checks); same timing rule as <see cref="SaveScreenshot"/>.</summary>
    public static unsafe byte[] ReadScreen(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width; height = image.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>The few OpenGL calls the renderer makes itself (rlgl has no wrapper for them), looked up in the system's GL library.</summary>
internal static unsafe class Gl
{
    private const int Texture2D = 0x0DE1, TextureSwizzleR = 0x8E42, TextureSwizzleG = 0x8E43, TextureSwizzleB = 0x8E44, TextureSwizzleA = 0x8E45;
    private const int Red = 0x1903, One = 1;

    private static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Find("glFlush");
    private static readonly delegate* unmanaged<int, uint, void> bindTexture = (delegate* unmanaged<int, uint, void>)Find("glBindTexture");
    private static readonly delegate* unmanaged<int, int, int, void> texParameteri = (delegate* unmanaged<int, int, int, void>)Find("glTexParameteri");

    /// <summary>glFlush: hands the commands so far to the driver without waiting for them; does nothing when no GL library was found.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }

    /// <summary>True when a one-channel texture can be sampled as white with its channel as alpha (OpenGL 3.3's swizzle).</summary>
    public static bool CanSwizzle => bindTexture != null && texParameteri != null && Rlgl.GetVersion() is GlVersion.OpenGl33 or GlVersion.OpenGl43;

    /// <summary>Makes the one-channel texture <paramref name="id"/> read as (1, 1, 1, red): coverage masks such as glyphs in half the memory of gray + alpha.</summary>
    public static void SwizzleRedToAlpha(uint id)
    {
        bindTexture(Texture2D, id);
        texParameteri(Texture2D, TextureSwizzleR, One);
        texParameteri(Texture2D, TextureSwizzleG, One);
        texParameteri(Texture2D, TextureSwizzleB, One);
        texParameteri(Texture2D, TextureSwizzleA, Red);
        bindTexture(Texture2D, 0);
    }

    private static void* Find(string name)
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var address))
            return (void*)address;
        return null;
    }
}
