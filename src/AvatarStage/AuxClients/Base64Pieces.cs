namespace AvatarStage.AuxClients;

/// <summary>
/// Cuts base64 text into pieces that each decode on their own: cuts fall between whole 4-character groups, every
/// piece but the last has the same number of groups, and the last takes the rest (padding included). White space is
/// dropped first. Fewer groups than pieces asked for gives one piece per group.
/// </summary>
public static class Base64Pieces
{
    /// <summary>The pieces of <paramref name="base64"/>; empty for empty text.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="division"/> is below 1.</exception>
    public static string[] Cut(string base64, int division)
    {
        ArgumentNullException.ThrowIfNull(base64);
        ArgumentOutOfRangeException.ThrowIfLessThan(division, 1);
        string text = string.Concat(base64.Where(c => !char.IsWhiteSpace(c)));
        int groups = (text.Length + 3) / 4;
        if (groups == 0) return [];
        int n = Math.Min(division, groups);
        int per = groups / n * 4;
        var pieces = new string[n];
        for (int i = 0; i < n - 1; i++) pieces[i] = text.Substring(i * per, per);
        pieces[n - 1] = text[((n - 1) * per)..];
        return pieces;
    }
}
