using System.Globalization;
using System.Text;

namespace Handful.Platform.Core;

/// <summary>
/// Text from outside (a network message, a file) made safe for one log line: control characters,
/// line and paragraph separators and the invisible formatting characters (bidi overrides,
/// zero-width spaces) are written as \uXXXX, so nothing can start a forged line or hide what it says.
/// </summary>
public static class LogText
{
    public static string Escape(string s)
    {
        int i = 0;
        while (i < s.Length && !NeedsEscape(s[i])) i++;
        if (i == s.Length) return s;
        var b = new StringBuilder(s.Length + 16);
        b.Append(s, 0, i);
        for (; i < s.Length; i++)
        {
            char c = s[i];
            if (NeedsEscape(c)) b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>Control, format (bidi, zero-width) and line/paragraph separator characters.</summary>
    public static bool NeedsEscape(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
