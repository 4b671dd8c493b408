/*
 * Builds a new Material from one JSON value of a scene file and reports bad input through a false
 * return and an error text. A bare colour goes straight through TryColor; an object is walked
 * property by property, each one checked and then applied to a local material through its setters.
 * TryColor and TryVector2 test the JSON kind before they read, because the element's getters throw
 * on a mismatch. The first bad property ends the walk.
 */
using System.Text.Json;

namespace Handful.Platform.Render;

public sealed partial class Material
{
    /// <summary>
    /// Content hook: a material from a scene file. Forms: "#RRGGBB"/"#RRGGBBAA", [r, g, b(, a)], or
    /// { "name", "color", "texture" (a procedural name), "textureScale": [x, y], "shader",
    /// "floats": { "_BloodAmount": 0 }, "keywords": ["_BloodAmount"] }. Every occurrence is a new asset.
    /// </summary>
    public static bool TryFromJson(JsonElement value, string contentRoot, out Material? result, out string error)
    {
        // Stays null until everything has parsed, so a failure halfway through an object never
        // hands the caller a partly filled material.
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
            case JsonValueKind.Array:
                // TryColor also fills error here: a message on failure, an empty string on
                // success.
                if (!TryColor(value, out var c, out error)) return false;
                result = new Material { color = c };
                return true;
            case JsonValueKind.Object:
                break;
            default:
                error = "a material is a colour (\"#RRGGBB\" or [r, g, b]) or an object { \"color\", \"texture\", ... }";
                return false;
        }
        var m = new Material();
        // Properties apply in document order. If a name is repeated, the later value replaces the
        // earlier one, except that floats and keywords add up.
        foreach (var p in value.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) { error = "\"name\" must be a string"; return false; }
                    m.name = p.Value.GetString()!;
                    break;
                case "color":
                    // TryColor has already written its own message, which is then prefixed with
                    // the field name so the reader can tell where it came from.
                    if (!TryColor(p.Value, out var col, out error)) { error = $"\"color\": {error}"; return false; }
                    m.color = col;
                    break;
                case "texture":
                    {
                        var texName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                        // The lookup ignores case and returns a shared texture, so two materials
                        // naming "checker" and "Checker" hold the same picture although each
                        // material is new.
                        var tex = Texture2D.Procedural(texName);
                        if (tex == null) { error = $"\"texture\": unknown texture '{texName}' (known: {string.Join(", ", Texture2D.ProceduralNames)})"; return false; }
                        m.mainTexture = tex;
                        break;
                    }
                case "textureScale":
                    if (!TryVector2(p.Value, out var sc)) { error = "\"textureScale\" must be [x, y]"; return false; }
                    m.mainTextureScale = sc;
                    break;
                case "textureOffset":
                    if (!TryVector2(p.Value, out var off)) { error = "\"textureOffset\" must be [x, y]"; return false; }
                    m.mainTextureOffset = off;
                    break;
                case "shader":
                    if (p.Value.ValueKind != JsonValueKind.String) { error = "\"shader\" must be a string"; return false; }
                    m.shader = p.Value.GetString()!;
                    break;
                case "floats":
                    if (p.Value.ValueKind != JsonValueKind.Object) { error = "\"floats\" must be an object of name: number"; return false; }
                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // The kind is tested first because GetSingle throws on a non-number. The
                        // finite test catches numbers too large for a float, such as 1e39, which
                        // read as infinity.
                        if (f.Value.ValueKind != JsonValueKind.Number || !float.IsFinite(f.Value.GetSingle())) { error = $"\"floats\".\"{f.Name}\" must be a number"; return false; }
                        // SetFloat ignores the name "_Color", so such an entry passes without
                        // effect; the main colour is set by "color".
                        m.SetFloat(f.Name, f.Value.GetSingle());
                    }
                    break;
                case "keywords":
                    if (p.Value.ValueKind != JsonValueKind.Array) { error = "\"keywords\" must be an array of strings"; return false; }
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.String) { error = "\"keywords\" must be an array of strings"; return false; }
                        // Keywords and floats may come in either order, since EffectiveBloodAmount
                        // combines them only when read.
                        m.EnableKeyword(k.GetString()!);
                    }
                    break;
                default:
                    // Keep the list in this message in step with the cases above.
                    error = $"unknown material field '{p.Name}' (known: name, color, texture, textureScale, textureOffset, shader, floats, keywords)";
                    return false;
            }
        }
        result = m;
        error = "";
        return true;
    }

    internal static bool TryColor(JsonElement v, out Color c, out string error)
    {
        c = Color.white;
        error = "";
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out c)) return true;
            error = $"'{v.GetString()}' is not a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
            return false;
        }
        if (v.ValueKind == JsonValueKind.Array)
        {
            int n = v.GetArrayLength();
            if (n is 3 or 4)
            {
                // Alpha starts at 1, so [1, 0, 0] becomes (1, 0, 0, 1). The length check above
                // keeps the index within these four slots.
                Span<float> f = stackalloc float[4] { 1, 1, 1, 1 };
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Number) { error = "colour components must be numbers"; return false; }
                    f[i++] = e.GetSingle();
                }
                c = new Color(f[0], f[1], f[2], f[3]);
                return true;
            }
        }
        error = "a colour is \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)] in 0..1";
        return false;
    }

    static bool TryVector2(JsonElement v, out Vector2 result)
    {
        result = default;
        // The order matters: GetArrayLength throws when the element is not an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) return false;
        var a = v[0]; var b = v[1];
        if (a.ValueKind != JsonValueKind.Number || b.ValueKind != JsonValueKind.Number) return false;
        result = new Vector2(a.GetSingle(), b.GetSingle());
        return true;
    }
}
