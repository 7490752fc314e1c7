using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using AvatarStage.Engine.Logging;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>
/// Sends raylib's own messages into the stage's log instead of stdout (where they are lost if the process dies
/// with stdout redirected), and quiets the sound library's probe chatter on machines without a sound card, where
/// the fallback's one log line already says what happened. One per process: the native callbacks carry no context.
/// </summary>
internal static unsafe class NativeLogs
{
    private static Log? _log;

    /// <summary>Routes native messages into <paramref name="log"/>. Main thread, before the window and the audio device open.</summary>
    public static void RouteInto(Log log)
    {
        _log = log;
        Raylib.SetTraceLogCallback(&OnRaylibMessage);
        QuietSoundLibrary();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (_log is not { } log || format is null) return;
            const int Capacity = 512;
            byte* text = stackalloc byte[Capacity];
            int length = vsnprintf(text, Capacity, format, args);
            if (length <= 0) return;
            string message = "raylib: " + Encoding.UTF8.GetString(text, Math.Min(length, Capacity - 1));
            switch ((TraceLogLevel)level)
            {
                case >= TraceLogLevel.Error: log.Error(message); break;
                case TraceLogLevel.Warning: log.Warning(message); break;
                default: log.Info(message); break;
            }
        }
        catch
        {
            // nothing may cross back into native code
        }
    }

    private static void QuietSoundLibrary()
    {
        try { _ = snd_lib_error_set_handler(&IgnoreSoundLibraryMessage); }
        catch (DllNotFoundException) { } // no ALSA here: nothing to quiet
        catch (EntryPointNotFoundException) { }
    }

    // The library declares its handler variadic; the extra arguments are never read here, which the C calling
    // convention of these platforms allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreSoundLibraryMessage(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("libasound.so.2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
