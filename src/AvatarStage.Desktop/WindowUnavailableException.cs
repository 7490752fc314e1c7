namespace AvatarStage.Desktop;

/// <summary>The window could not open here (no display, or the display refused the window); the message says why, for the user.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
