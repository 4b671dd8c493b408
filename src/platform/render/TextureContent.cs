using System.Text.Json;

namespace Handful.Platform.Render;

public sealed partial class Texture2D
{
    /// <summary>Content hook: a texture field takes a procedural name ("checker", "stripes", "noise", "blood", ...).</summary>
    public static bool TryFromJson(JsonElement value, string contentRoot, out Texture2D? result, out string error)
    {
        result = null;
        if (value.ValueKind != JsonValueKind.String) { error = "a texture is the name of a procedural texture"; return false; }
        result = Procedural(value.GetString()!);
        if (result == null) { error = $"unknown texture '{value.GetString()}' (known: {string.Join(", ", ProceduralNames)})"; return false; }
        error = "";
        return true;
    }
}
