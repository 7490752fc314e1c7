using System.Runtime.InteropServices;

namespace AvatarStage.Desktop;

/// <summary>Checks for an X display before raylib opens a window: without one its window call crashes the process.</summary>
internal static partial class NativeDisplay
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a window can open; otherwise why not, in words for the user.</summary>
    public static string? WhyNoWindow()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display: DISPLAY is not set (run under `xvfb-run -a`, or pass --headless)";
        try
        {
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
                return $"cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}' (run under `xvfb-run -a`, or pass --headless)";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed, so no window can open (install libx11-6, or pass --headless)";
        }
    }
}
