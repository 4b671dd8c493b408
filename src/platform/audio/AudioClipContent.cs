using System.Text.Json;

namespace Handful.Platform.Audio;

public sealed partial class AudioClip
{
    /// <summary>
    /// Content hook: a clip field takes a procedural name ("click", "switch2", "hum", ...) or a
    /// path of a .wav file relative to the content folder ("sounds/door.wav"), which must stay inside it.
    /// </summary>
    public static bool TryFromJson(JsonElement value, string contentRoot, out AudioClip? result, out string error)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.String) { error = "an audio clip is a clip name (\"click\") or a .wav path under content/"; return false; }
        var text = value.GetString()!;
        if (!text.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            result = Procedural(text);
            if (result == null) { error = $"unknown clip '{text}' (known: {string.Join(", ", ProceduralNames)}, or a .wav path)"; return false; }
            error = "";
            return true;
        }
        if (Path.IsPathRooted(text)) { error = $"sound path '{text}' must be relative to the content folder"; return false; }
        var root = Path.GetFullPath(string.IsNullOrEmpty(contentRoot) ? "." : contentRoot);
        var full = Path.GetFullPath(Path.Combine(root, text));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) { error = $"sound path '{text}' leaves the content folder"; return false; }
        return TryLoadWav(full, out result, out error);
    }
}
