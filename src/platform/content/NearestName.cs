namespace Handful.Platform.Content;

/// <summary>The known name a misspelt one was most likely meant to be, for content error messages.</summary>
public static class NearestName
{
    /// <summary>
    /// The known name closest to <paramref name="written"/> by edits (letter case counts as
    /// little), if it is close enough to be a slip: at most a third of the name's letters, and
    /// at least two, differ. Null when nothing is that close.
    /// </summary>
    public static string? Find(string written, IEnumerable<string> known)
    {
        string? best = null;
        int bestCost = int.MaxValue;
        int allowed = Math.Max(2, written.Length / 3);
        foreach (var name in known)
        {
            if (Math.Abs(name.Length - written.Length) > allowed) continue;
            int cost = Distance(written, name);
            if (cost < bestCost) { bestCost = cost; best = name; }
        }
        return bestCost <= allowed ? best : null;
    }

    /// <summary>" (did you mean 'X'?)" when a known name is close, else empty.</summary>
    public static string Suggestion(string written, IEnumerable<string> known)
        => Find(written, known) is { } near && near != written ? $" (did you mean '{near}'?)" : "";

    // Levenshtein distance in which a difference of letter case alone costs nothing.
    static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int same = char.ToUpperInvariant(a[i - 1]) == char.ToUpperInvariant(b[j - 1]) ? 0 : 1;
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + same);
            }
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
