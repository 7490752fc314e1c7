namespace AvatarStage.Desktop.Tests;

/// <summary>
/// The display check, made once per test process: each check opens and closes an X connection, and doing that on
/// test threads while the window's thread draws through the same libraries is asking for trouble.
/// </summary>
internal static class Display
{
    private static readonly Lazy<string?> Why = new(DesktopHost.WhyNoWindow);

    /// <summary>Null when a window can open; otherwise why the window tests skip.</summary>
    public static string? WhyNoWindow => Why.Value;
}
