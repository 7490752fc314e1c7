using System.Runtime.InteropServices;

namespace AvatarStage.Desktop;

/// <summary>Checks for an X display with OpenGL before raylib opens a window: without one its window call crashes the process.</summary>
internal static partial class NativeDisplay
{
    [LibraryImport("libX11.so.6")]
    private static partial int XInitThreads();

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    /// <summary>What to do without a screen, as the README's "Running the window" says.</summary>
    public const string Suggestion =
        "run it under Xvfb: xvfb-run -a -n $((100 + $$ % 900)) -s \"-screen 0 1280x720x24\" dotnet run --project src/AvatarStage.Desktop; or pass --headless";

    private static readonly Lock Gate = new();
    private static bool _threadsReady;

    /// <summary>Null when a window can open; otherwise why not, in words for the user. Any thread.</summary>
    public static string? WhyNoWindow()
    {
        lock (Gate) return Check();
    }

    private static string? Check()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return $"no display: DISPLAY is not set ({Suggestion})";
        try
        {
            // Xlib must be told it is used from several threads before its first call; the window library says so
            // only when it opens the window, which is too late once this check has run on another thread.
            if (!_threadsReady)
            {
                XInitThreads();
                _threadsReady = true;
            }
            var d = XOpenDisplay(null);
            if (d == IntPtr.Zero)
                return $"cannot open X display '{Environment.GetEnvironmentVariable("DISPLAY")}' ({Suggestion})";
            // Without GLX the window call fails deep inside raylib and takes the process down with it.
            bool gl = XQueryExtension(d, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(d);
            return gl ? null : $"X display '{Environment.GetEnvironmentVariable("DISPLAY")}' offers no OpenGL (no GLX extension); {Suggestion}";
        }
        catch (DllNotFoundException)
        {
            return "libX11.so.6 is not installed, so no window can open (install libx11-6, or pass --headless)";
        }
    }
}
