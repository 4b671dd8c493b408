using System.Text.Json;

namespace Handful.Platform.Content;

// How many objects a file expands to through its templates, counted on the parsed files before
// any object is read: a few files that each list a couple of hundred copies of the next make
// millions, which would take seconds and gigabytes to read and build.
internal sealed partial class LoadSession
{
    /// <summary>The most objects one scene or template may expand to, its templates' objects included.</summary>
    public const int MaxObjects = 20_000;

    readonly Dictionary<string, long> _templateCounts = new(StringComparer.Ordinal);

    /// <summary>False, after reporting the file and its count, when <paramref name="objects"/> (objects of <paramref name="fullPath"/>) expand past <see cref="MaxObjects"/>.</summary>
    bool WithinObjectCap(string fullPath, string loc, IEnumerable<JsonElement> objects, ValueContext ctx)
    {
        long n = 0;
        var stack = new List<string> { fullPath };
        foreach (var o in objects) n = Add(n, CountObject(o, stack));
        if (n <= MaxObjects) return true;
        ctx.Error(loc, $"{DisplayName(fullPath)} expands to {(n >= long.MaxValue / 2 ? "too many" : n.ToString(System.Globalization.CultureInfo.InvariantCulture))} objects through its templates; a scene or template may make at most {MaxObjects}, so nothing of it is built");
        return false;
    }

    static long Add(long a, long b) => a > long.MaxValue / 2 - b ? long.MaxValue / 2 : a + b;

    long CountObject(JsonElement e, List<string> stack)
    {
        if (e.ValueKind != JsonValueKind.Object) return 0;
        long n = 0;
        if (e.TryGetProperty("template", out var t))
        {
            if (t.ValueKind == JsonValueKind.String) n = CountTemplate(t.GetString()!, stack);
        }
        else n = 1;
        if (e.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            foreach (var c in children.EnumerateArray()) n = Add(n, CountObject(c, stack));
        return n;
    }

    long CountTemplate(string written, List<string> stack)
    {
        if (written.Length == 0 || Path.IsPathRooted(written)) return 0;
        var full = Path.GetFullPath(Path.Combine(ContentRoot, written));
        if (!full.StartsWith(ContentRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return 0;
        if (_templateCounts.TryGetValue(full, out long known)) return known;
        if (stack.Contains(full)) return 0; // reading it reports the loop
        long n = 0;
        stack.Add(full);
        var doc = Document(full);
        if (doc is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty("object", out var obj)) n = CountObject(obj, stack);
        stack.RemoveAt(stack.Count - 1);
        _templateCounts[full] = n;
        return n;
    }
}
