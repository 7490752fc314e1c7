using AvatarStage.AuxClients;
using AvatarStage.Diagnostics;

namespace AvatarStage.Scenes.Definitions;

/// <summary>The playback test console and the trial players that <see cref="PlaybackConsole.Install"/> put in a scene.</summary>
public sealed record PlaybackConsoleParts(RuntimeAudioClipPlayerTester Console, AuxClientParts Trials);

/// <summary>
/// Puts the playback test console on the main scene's avatar, and the trial players beside it, for a person to try
/// by hand: the app's <c>--console</c>. Their keys (Space, X, J, G, Z, V, N, L for the console; P for the download
/// player; Space and R for the streaming demo) share the keyboard with the main scene's own, so they come only when
/// asked for. The raw-file player stays out: its panel is fixed where the console's is.
/// </summary>
public static class PlaybackConsole
{
    /// <summary>The lesson segment the FLAC trial players fetch from the content server.</summary>
    public const string TrialSegment = "s1.flac";

    /// <summary>
    /// Adds the console to <paramref name="main"/>'s avatar and the trial players to <paramref name="scene"/>, with the
    /// test request's segments and the players' files under <paramref name="contentUrl"/> (the demo's content server;
    /// none leaves the request's relative URLs and the players' own addresses as they are). Main thread, while the
    /// scene is built, so the players take their addresses before they start loading.
    /// </summary>
    public static PlaybackConsoleParts Install(Scene scene, MainSceneParts main, string? contentUrl)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(main);
        var console = RuntimeAudioClipPlayerTester.Install(main.Avatar.Avatar, contentUrl);
        var trials = AuxClientsInstall.Install(scene, AuxClientSet.StreamingDemo | AuxClientSet.DownloadPlayer | AuxClientSet.FlacPlayers);
        if (contentUrl is not null)
        {
            string segment = new Uri(new Uri(contentUrl), TrialSegment).AbsoluteUri;
            if (trials.Flac is { } flac) flac.flacUrl = segment;
            if (trials.Model is { } model) model.flacAudioUrl = segment;
        }
        // The console's panel holds the top-left corner; the greeting moves right of it.
        main.Title.Rect = main.Title.Rect with { X = 330 };
        return new PlaybackConsoleParts(console, trials);
    }
}
