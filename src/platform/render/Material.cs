namespace Handful.Platform.Render;

/// <summary>
/// How a surface looks: a colour, an optional texture, named float parameters and shader
/// keywords. The lit shader reads "_Glossiness" (0..1), "_Emission" (0..1) and, while the
/// keyword "_BloodAmount" is enabled, the float "_BloodAmount" (0 = clean, 1 = covered).
/// A renderer's <see cref="MeshRenderer.material"/> is its own copy; <see cref="MeshRenderer.sharedMaterial"/> is the asset.
/// </summary>
public sealed partial class Material : Object
{
    public const string DefaultShader = "Standard";

    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    Color _color = Color.white;
    Texture2D? _mainTexture;
    int _version;

    public Material() { name = "Material"; }

    public Material(string shaderName) : this() { shader = shaderName; }

    /// <summary>A copy with every setting of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        _color = source._color;
        _mainTexture = source._mainTexture;
        mainTextureScale = source.mainTextureScale;
        mainTextureOffset = source.mainTextureOffset;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    public string shader { get; set; } = DefaultShader;

    /// <summary>Main colour ("_Color"), multiplied with the texture.</summary>
    public Color color
    {
        get => _color;
        set { _color = value; _version++; }
    }

    public Texture2D? mainTexture
    {
        get => _mainTexture;
        set { _mainTexture = value; _version++; }
    }

    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public Vector2 mainTextureOffset { get; set; }

    /// <summary>Changes with every setting, so caches keyed by material can tell.</summary>
    public int version => _version;

    public void SetFloat(string name, float value)
    {
        if (name == "_Color") return;
        _floats[name] = value;
        _version++;
    }

    /// <summary>The parameter's value; 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) _version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) _version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>How much blood the shader draws: "_BloodAmount" while its keyword is on, else 0.</summary>
    public float EffectiveBloodAmount => _keywords.Contains("_BloodAmount") ? Mathf.Clamp01(GetFloat("_BloodAmount")) : 0f;

    public float glossiness => _floats.TryGetValue("_Glossiness", out var g) ? g : 0.3f;
    public float emission => _floats.TryGetValue("_Emission", out var e) ? e : 0f;

    internal override void DestroyNow() => _destroyed = true;
}
