/*
 * Binds a small part of the PulseAudio client library, so managed code can run a playback stream
 * and ask how far it has been heard. Control starts with a main loop, whose API pointer creates a
 * context; once that context is ready, a stream is created on it and connected. Samples then go
 * out through begin-write and write, while the time, latency and timing calls report progress.
 * Handles are plain nint values with no finalizer, so the caller must stop, disconnect, unref and
 * free them itself.
 */
using System.Runtime.InteropServices;

namespace AvatarStage.Desktop.Audio;

/// <summary>
/// The few calls of the sound server's client library (Debian's libpulse0; PipeWire serves the same protocol) that a
/// playback stream with timing needs. Every call but the main loop's own takes the main loop's lock first.
/// </summary>
internal static unsafe partial class PulseNative
{
    private const string Lib = "libpulse.so.0";

    public const int ContextNoAutospawn = 0x1;
    /// <summary>
    /// The two state scales differ: 4 means ready for a context but terminated for a stream, so
    /// compare each state only with its own constants.
    /// </summary>
    public const int ContextReady = 4, ContextFailed = 5, ContextTerminated = 6;
    public const int StreamReady = 2, StreamFailed = 3, StreamTerminated = 4;
    public const int SampleFloat32Le = 5;
    /// <summary>
    /// Bit flags, combined with OR: all three give 0x200A. Interpolation estimates the time between
    /// the server's timing updates, which the automatic flag keeps requesting.
    /// </summary>
    public const int StreamInterpolateTiming = 0x2, StreamAutoTimingUpdate = 0x8, StreamAdjustLatency = 0x2000;
    public const int SeekRelative = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct SampleSpec
    {
        public int Format;
        public uint Rate;
        public byte Channels;
    }

    /// <summary>
    /// Field order and widths must match the native struct. Sizes are in bytes, not frames: 20 ms
    /// of stereo float at 48000 Hz is 960 frames * 8 = 7680.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BufferAttr
    {
        public uint MaxLength, TLength, PreBuf, MinReq, FragSize;
    }

    /// <summary>The head of pa_timing_info, up to the field read here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimingInfo
    {
        /// <summary>
        /// Two longs match a native timeval with 64-bit fields; a narrower one would shift every
        /// field after it.
        /// </summary>
        public long TimestampSeconds, TimestampMicroseconds;
        public int SynchronizedClocks;
        public ulong SinkUsec, SourceUsec, TransportUsec;
        public int Playing;
    }

    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_new")] public static partial nint MainloopNew();
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_start")] public static partial int MainloopStart(nint m);
    /// <summary>
    /// Waits for the loop's thread to end, so call it without holding the lock, or that thread can
    /// block forever.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_stop")] public static partial void MainloopStop(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_free")] public static partial void MainloopFree(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_lock")] public static partial void MainloopLock(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_unlock")] public static partial void MainloopUnlock(nint m);
    [LibraryImport(Lib, EntryPoint = "pa_threaded_mainloop_get_api")] public static partial nint MainloopApi(nint m);

    [LibraryImport(Lib, EntryPoint = "pa_context_new", StringMarshalling = StringMarshalling.Utf8)] public static partial nint ContextNew(nint api, string name);
    [LibraryImport(Lib, EntryPoint = "pa_context_connect", StringMarshalling = StringMarshalling.Utf8)] public static partial int ContextConnect(nint c, string? server, int flags, nint spawnApi);
    /// <summary>
    /// The callback runs on the main loop's thread with the lock already held, and must not let an
    /// exception escape.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_context_set_state_callback")] public static partial void ContextSetStateCallback(nint c, delegate* unmanaged[Cdecl]<nint, nint, void> callback, nint userdata);
    [LibraryImport(Lib, EntryPoint = "pa_context_get_state")] public static partial int ContextState(nint c);
    [LibraryImport(Lib, EntryPoint = "pa_context_errno")] public static partial int ContextErrno(nint c);
    [LibraryImport(Lib, EntryPoint = "pa_context_disconnect")] public static partial void ContextDisconnect(nint c);
    [LibraryImport(Lib, EntryPoint = "pa_context_unref")] public static partial void ContextUnref(nint c);
    /// <summary>
    /// Returns a raw pointer because the text belongs to the library; a string return would make
    /// the marshaller free it.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_strerror")] public static partial nint StrError(int error);

    [LibraryImport(Lib, EntryPoint = "pa_stream_new", StringMarshalling = StringMarshalling.Utf8)] public static partial nint StreamNew(nint c, string name, SampleSpec* format, nint channelMap);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_state_callback")] public static partial void StreamSetStateCallback(nint s, delegate* unmanaged[Cdecl]<nint, nint, void> callback, nint userdata);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_underflow_callback")] public static partial void StreamSetUnderflowCallback(nint s, delegate* unmanaged[Cdecl]<nint, nint, void> callback, nint userdata);
    [LibraryImport(Lib, EntryPoint = "pa_stream_set_write_callback")] public static partial void StreamSetWriteCallback(nint s, delegate* unmanaged[Cdecl]<nint, nuint, nint, void> callback, nint userdata);
    [LibraryImport(Lib, EntryPoint = "pa_stream_connect_playback")] public static partial int StreamConnectPlayback(nint s, nint device, BufferAttr* attr, int flags, nint volume, nint syncStream);
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_state")] public static partial int StreamState(nint s);
    /// <summary>
    /// bytes goes in as the wanted size and comes back as the size granted, which may be smaller.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_begin_write")] public static partial int StreamBeginWrite(nint s, void** data, nuint* bytes);
    [LibraryImport(Lib, EntryPoint = "pa_stream_write")] public static partial int StreamWrite(nint s, void* data, nuint bytes, nint freeCallback, long offset, int seek);
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_time")] public static partial int StreamTime(nint s, ulong* usec);
    /// <summary>
    /// usec holds only the magnitude; a nonzero negative flag carries the sign.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_latency")] public static partial int StreamLatency(nint s, ulong* usec, int* negative);
    /// <summary>
    /// The result points into the stream's own memory and is null until timing data arrives, so
    /// check it and read it under the lock.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "pa_stream_get_timing_info")] public static partial TimingInfo* StreamTimingInfo(nint s);
    [LibraryImport(Lib, EntryPoint = "pa_stream_disconnect")] public static partial int StreamDisconnect(nint s);
    [LibraryImport(Lib, EntryPoint = "pa_stream_unref")] public static partial void StreamUnref(nint s);

    /// <summary>The library's text for an error number.</summary>
    public static string Error(int error) => Marshal.PtrToStringUTF8(StrError(error)) ?? $"error {error}";
}
