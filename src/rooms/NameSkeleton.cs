using System.Text;

namespace Handful.Rooms;

/// <summary>
/// What a name looks like, for telling whether two names pass for each other: compatibility forms
/// folded (a full-width "ａ" is an "a"), the Cyrillic and Greek letters drawn as Latin ones mapped to
/// those, the digits and strokes drawn as letters ("1", "I" and "|" as "l", "0" as "o"), and case
/// ignored. Two names with one skeleton are one name to a reader, whatever their code points.
/// </summary>
static class NameSkeleton
{
    // lookalike -> the Latin letter it is drawn as, in lower case (the skeleton ignores case)
    static readonly Dictionary<char, char> s_map = new (char, char)[]
    {
        ('а', 'a'), ('А', 'a'), ('в', 'b'), ('В', 'b'), ('е', 'e'), ('Е', 'e'), ('ё', 'ë'), ('Ё', 'ë'),
        ('к', 'k'), ('К', 'k'), ('м', 'm'), ('М', 'm'), ('н', 'h'), ('Н', 'h'), ('о', 'o'), ('О', 'o'),
        ('р', 'p'), ('Р', 'p'), ('с', 'c'), ('С', 'c'), ('т', 't'), ('Т', 't'), ('у', 'y'), ('У', 'y'),
        ('х', 'x'), ('Х', 'x'), ('і', 'i'), ('І', 'l'), ('ї', 'ï'), ('Ї', 'ï'), ('ј', 'j'), ('Ј', 'j'),
        ('ѕ', 's'), ('Ѕ', 's'), ('ԁ', 'd'), ('һ', 'h'), ('Һ', 'h'), ('ӏ', 'l'), ('Ӏ', 'l'), ('ԛ', 'q'),
        ('Ԛ', 'q'), ('ԝ', 'w'), ('Ԝ', 'w'), ('ɡ', 'g'), ('ɑ', 'a'), ('α', 'a'), ('Α', 'a'), ('Β', 'b'),
        ('β', 'b'), ('Ε', 'e'), ('ε', 'e'), ('Ζ', 'z'), ('Η', 'h'), ('Ι', 'l'), ('ι', 'i'), ('Κ', 'k'),
        ('κ', 'k'), ('Μ', 'm'), ('Ν', 'n'), ('ν', 'v'), ('Ο', 'o'), ('ο', 'o'), ('Ρ', 'p'), ('ρ', 'p'),
        ('Τ', 't'), ('τ', 't'), ('Υ', 'y'), ('υ', 'u'), ('Χ', 'x'), ('χ', 'x'), ('ϲ', 'c'), ('Ϲ', 'c'),
        ('ϳ', 'j'), ('1', 'l'), ('I', 'l'), ('|', 'l'), ('0', 'o'),
    }.ToDictionary(p => p.Item1, p => p.Item2);

    public static string Of(string name)
    {
        string folded = name.Normalize(NormalizationForm.FormKC);
        var b = new StringBuilder(folded.Length);
        foreach (char ch in folded)
        {
            // full-width forms by hand: the build's invariant globalization does not fold them
            char c = ch is >= '\uFF01' and <= '\uFF5E' ? (char)(ch - 0xFEE0) : ch;
            b.Append(s_map.TryGetValue(c, out char latin) ? latin : char.ToLowerInvariant(c));
        }
        return b.ToString().Normalize(NormalizationForm.FormKC);
    }
}
