namespace AvatarStage.Engine.Host;

/// <summary>Outside text quoted in log lines, cut so that a huge name or argument cannot flood the log.</summary>
public static class LogText
{
    /// <summary>Characters of outside text a log line keeps.</summary>
    public const int MaxQuoted = 200;

    /// <summary>The text itself when short; otherwise its first <see cref="MaxQuoted"/> characters and its length.</summary>
    public static string Cut(string? text)
    {
        if (text is null) return "";
        if (text.Length <= MaxQuoted) return text;
        int keep = char.IsHighSurrogate(text[MaxQuoted - 1]) ? MaxQuoted - 1 : MaxQuoted; // never half a character
        return $"{text.AsSpan(0, keep)}… ({text.Length} characters)";
    }
}
