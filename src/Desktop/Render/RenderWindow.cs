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
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are unset). "
                  + "On a headless machine run under Xvfb, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>.";
            return false;
        }
        if (OperatingSystem.IsLinux() && !CanOpenX11Display(out var displayError))
        {
            error = displayError;
            return false;
        }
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
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window: raylib could not create an OpenGL 3.3 window on this display (see the messages above).";
            return false;
        }
        return true;
    }

    // raylib crashes inside InitWindow when GLFW cannot reach the X server, so ask Xlib first.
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

    private static bool CanOpenX11Display(out string error)
    {
        error = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return true; // Wayland only: let GLFW try
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                error = $"cannot open a window: the X display \"{display}\" cannot be reached. "
                      + "On a headless machine run under Xvfb, e.g. xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>.";
                return false;
            }
            if (!HasDirectRendering(handle)) SoftwareRenderer = true;
            XCloseDisplay(handle);
        }
        catch (DllNotFoundException) { /* no Xlib to ask: leave it to GLFW */ }
        catch (EntryPointNotFoundException) { }
        return true;
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG. Call it after drawing and before EndDrawing
    /// (the back buffer is undefined after the swap). Creates the folder if needed.
    /// </summary>
    public static void SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Screenshot path is empty.", nameof(path));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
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
