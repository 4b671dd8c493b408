namespace Handful.Platform.Render;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light. Directional lights shine along the object's +Z and ignore <see cref="range"/>;
/// point and spot lights fade to nothing at <see cref="range"/>. The renderer uses the first
/// directional light that casts shadows for its shadow map and up to 8 point or spot lights.
/// </summary>
public sealed class Light : Behaviour, Host.IReportState
{
    float _intensity = 1f;
    float _range = 10f;
    float _spotAngle = 30f;
    bool _registered;

    /// <summary>The kind of light; content writes it as "lightType" because "type" names the component.</summary>
    public LightType lightType = LightType.Point;

    [NotSerialized]
    public LightType type
    {
        get => lightType;
        set => lightType = value;
    }

    public Color color = Color.white;
    public LightShadows shadows = LightShadows.None;
    public float shadowStrength = 1f;

    public float intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Reach in world units of a point or spot light.</summary>
    public float range
    {
        get => _range;
        set => _range = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Full cone angle of a spot light, in degrees.</summary>
    public float spotAngle
    {
        get => _spotAngle;
        set => _spotAngle = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Convenience for content event entries: sets the intensity.</summary>
    public void SetIntensity(float value) => intensity = value;

    public override void OnEnable()
    {
        var engine = gameObject.engine;
        if (engine is null || _registered) return;
        _registered = true;
        engine.RenderWorld.Add(this);
    }

    public override void OnDisable()
    {
        if (!_registered) return;
        _registered = false;
        var engine = gameObject.engine;
        if (engine is not null) engine.RenderWorld.Remove(this);
    }

    public override void OnDestroy() => OnDisable();

    /// <summary>Intensity, range and colour in the headless report.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA1507", Justification = "Report keys are a file format: renaming the field must not rename them")]
    void Host.IReportState.WriteReportState(System.Text.Json.Utf8JsonWriter writer)
    {
        writer.WriteNumber("intensity", _intensity);
        writer.WriteNumber("range", _range);
        writer.WriteStartArray("color");
        writer.WriteNumberValue(color.r);
        writer.WriteNumberValue(color.g);
        writer.WriteNumberValue(color.b);
        writer.WriteNumberValue(color.a);
        writer.WriteEndArray();
    }
}
