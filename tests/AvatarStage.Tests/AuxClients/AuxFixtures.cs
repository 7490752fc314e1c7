using System.Runtime.CompilerServices;
using AvatarStage.Engine;

namespace AvatarStage.Tests.AuxClients;

/// <summary>Fixture files committed beside these tests (made with lame and flac), and a frame pump that lets loopback transfers land.</summary>
internal static class AuxFixtures
{
    /// <summary>2 s of a 440 Hz tone, 16 kHz mono, 32 kbit/s MP3.</summary>
    public static byte[] Mp3 => Read("tone-2s-16k-mono.mp3");

    /// <summary>1 s of two tones, 44.1 kHz stereo 16-bit FLAC: 44100 frames.</summary>
    public static byte[] Flac => Read("tone-1s-44k-stereo.flac");

    private static byte[] Read(string name, [CallerFilePath] string here = "") =>
        File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", name));

    /// <summary>Runs frames until <paramref name="done"/> holds, giving transfers in flight a moment of wall time before each frame.</summary>
    public static void Pump(this HeadlessHost host, Func<bool> done, string what, int maxFrames = 2000) =>
        host.RunUntil(() =>
        {
            if (done()) return true;
            SpinWait.SpinUntil(() => host.Stage.Downloads.Running == 0, 20);
            return false;
        }, maxFrames, what);
}
