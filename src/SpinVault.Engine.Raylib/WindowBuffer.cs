using System.Runtime.InteropServices;

namespace SpinVault.Engine.Raylib;

/// <summary>
/// How many frames old the window's back buffer is (GLX's buffer age): 1 means it still holds the
/// frame shown last, so the next frame can repaint only what changed right there, with no picture
/// of its own to copy in. 0 means its contents are unknown. Where the driver cannot tell (no GLX,
/// as on Wayland or Windows, or no buffer-age extension), <see cref="Supported"/> is false.
/// </summary>
internal static partial class BackBufferAge
{
    private const int GlxBackBufferAge = 0x20F4;
    private static int s_supported = -1;

    /// <summary>Whether the current GL context's window reports its buffer age (asked once).</summary>
    public static bool Supported
    {
        get
        {
            if (s_supported < 0) s_supported = Probe() ? 1 : 0;
            return s_supported == 1;
        }
    }

    /// <summary>The back buffer's age now: 0 when unknown or not supported.</summary>
    public static uint Now()
    {
        if (!Supported) return 0;
        try
        {
            var display = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (display == 0 || drawable == 0) return 0;
            glXQueryDrawable(display, drawable, GlxBackBufferAge, out var age);
            return age;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_supported = 0;
            return 0;
        }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var display = glXGetCurrentDisplay();
            if (display == 0 || glXGetCurrentDrawable() == 0) return false;
            // Asking for an attribute the server does not know is an X error, which ends the
            // process: look for the extension first.
            var list = Marshal.PtrToStringAnsi(glXQueryExtensionsString(display, XDefaultScreen(display)));
            return list is not null && list.Split(' ').Contains("GLX_EXT_buffer_age");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial nint glXQueryExtensionsString(nint display, int screen);

    [LibraryImport("libGL.so.1")]
    private static partial void glXQueryDrawable(nint display, nuint drawable, int attribute, out uint value);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(nint display);
}

/// <summary>Reads single pixels of the framebuffer bound for reading (the window's back buffer).</summary>
internal static partial class GlRead
{
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    /// <summary>The pixel at (x, y), counted from the bottom left, as R | G &lt;&lt; 8 | B &lt;&lt; 16 | A &lt;&lt; 24; 0 when it cannot be read.</summary>
    public static unsafe uint Pixel(int x, int y)
    {
        uint pixel = 0;
        try
        {
            glReadPixels(x, y, 1, 1, Rgba, UnsignedByte, &pixel);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        return pixel;
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glReadPixels(int x, int y, int width, int height, uint format, uint type, void* data);
}
