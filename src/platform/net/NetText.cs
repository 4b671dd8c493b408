using System.Globalization;
using System.Text;

namespace Handful.Platform.Net;

/// <summary>Checks a caller applies before a text goes on the wire, with a reason when it fails.</summary>
public static class NetText
{
    /// <summary>Null when <paramref name="value"/> fits; otherwise why it does not.</summary>
    public static string? Check(string? value, int maxBytes, string what, bool allowEmpty = true)
    {
        value ??= "";
        if (!allowEmpty && value.Length == 0) return $"{what} is empty";
        int bytes = Encoding.UTF8.GetByteCount(value);
        if (bytes > maxBytes) return $"{what} \"{Shorten(value)}\" is {bytes} bytes long; the limit is {maxBytes}";
        foreach (char c in value)
            if (char.IsControl(c)) return $"{what} \"{Shorten(value)}\" holds a control character";
        if (!IsWellFormed(value)) return $"{what} is not valid text";
        return null;
    }

    /// <summary>
    /// Null when <paramref name="value"/>, trimmed into <paramref name="name"/>, may name a player or
    /// a room; otherwise why not. A name is what others read: blank, control, formatting (bidi
    /// overrides, zero-width characters) and separators other than the plain space would let one
    /// name pass for another or hide in a list.
    /// </summary>
    public static string? CheckName(string? value, int maxBytes, string what, out string name)
    {
        name = (value ?? "").Trim();
        if (name.Length == 0) return $"{what} is blank";
        foreach (char c in name)
            if (!IsNameChar(c))
                return $"{what} \"{Shorten(name)}\" holds U+{(int)c:X4}, a control, formatting or separator character";
        string? bad = Check(name, maxBytes, what, allowEmpty: false);
        if (bad != null) return bad;
        int marks = 0;
        bool visible = false;
        foreach (var r in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(r);
            if (RendersBlank(r, category))
                return $"{what} \"{Shorten(name)}\" holds U+{r.Value:X4}, which shows as nothing";
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            marks = mark ? marks + 1 : 0;
            if (marks > MaxCombiningMarks)
                return $"{what} \"{Shorten(name)}\" stacks more than {MaxCombiningMarks} combining marks on one letter";
            visible |= !mark && r.Value != ' ';
        }
        return visible ? null : $"{what} \"{Shorten(name)}\" shows as nothing";
    }

    /// <summary>Combining marks one letter of a name may carry: enough for any language's accents, too few to stack a tower over the list.</summary>
    public const int MaxCombiningMarks = 2;

    /// <summary>
    /// Letters and marks that draw nothing although they are neither spaces nor formatting: the
    /// Hangul fillers, the braille blank, the Khmer inherent vowels, the grapheme joiner, the
    /// variation selectors, and formatting outside the first plane (tags).
    /// </summary>
    static bool RendersBlank(Rune r, UnicodeCategory category) =>
        r.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x2800 or 0x17B4 or 0x17B5 or 0x034F or 0x180E
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) or (>= 0x1D173 and <= 0x1D17A)
        || (r.Value > 0xFFFF && category is UnicodeCategory.Format or UnicodeCategory.Control);

    /// <summary>True when a name read from the network is as <see cref="CheckName"/> leaves one (or empty, where <paramref name="allowEmpty"/>).</summary>
    public static bool IsCleanName(string name, int maxBytes, bool allowEmpty) =>
        name.Length == 0 ? allowEmpty : CheckName(name, maxBytes, "", out var trimmed) == null && trimmed.Length == name.Length;

    static bool IsNameChar(char c) =>
        !LogText.NeedsEscape(c) && (c == ' ' || CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.SpaceSeparator);

    public static string? CheckProperties(IReadOnlyDictionary<string, string>? table, string what)
    {
        if (table == null) return null;
        if (table.Count > NetLimits.MaxProperties) return $"{what} holds {table.Count} entries; the limit is {NetLimits.MaxProperties}";
        foreach (var kv in table)
        {
            string? bad = Check(kv.Key, NetLimits.MaxPropertyKeyBytes, $"{what} key", allowEmpty: false)
                ?? Check(kv.Value, NetLimits.MaxPropertyValueBytes, $"{what} value of \"{Shorten(kv.Key)}\"");
            if (bad != null) return bad;
        }
        return null;
    }

    public static string? CheckKeys(IReadOnlyList<string>? keys, string what)
    {
        if (keys == null) return null;
        if (keys.Count > NetLimits.MaxLobbyKeys) return $"{what} holds {keys.Count} keys; the limit is {NetLimits.MaxLobbyKeys}";
        for (int i = 0; i < keys.Count; i++)
        {
            string? bad = Check(keys[i], NetLimits.MaxPropertyKeyBytes, $"{what} key", allowEmpty: false);
            if (bad != null) return bad;
            for (int j = 0; j < i; j++)
                if (keys[j] == keys[i]) return $"{what} lists \"{keys[i]}\" twice";
        }
        return null;
    }

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>The first 40 characters, with what could break or forge a log line escaped, for a line that names an outside text.</summary>
    public static string Shorten(string s) => LogText.Escape(s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "..."));
}
