namespace Handful.Platform.Render;

/// <summary>
/// What one engine draws: its active renderers and enabled lights, kept in lists as they come and
/// go so the renderer never walks the scene, plus the renderer settings.
/// </summary>
public sealed class RenderWorld
{
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Light> _lights = new();

    /// <summary>The world of the engine on this thread; a detached one when none runs.</summary>
    public static RenderWorld? Current => Engine.Current is { } e ? e.RenderWorld : null;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Colour added to every lit surface.</summary>
    public Color ambientLight = new(0.32f, 0.34f, 0.40f);

    /// <summary>Objects further than this from the camera neither cast nor catch directional shadows.</summary>
    public float shadowDistance = 40f;
    public bool shadowsEnabled = true;

    internal void Add(MeshRenderer r) { if (!_renderers.Contains(r)) _renderers.Add(r); }
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(Light l) => _lights.Remove(l);

    /// <summary>The light whose shadow map is drawn: the brightest directional light with shadows, else none.</summary>
    public Light? ShadowLight => Sun(shadowedOnly: true);

    /// <summary>The directional light the renderer uses: the brightest with shadows, else the brightest of all.</summary>
    public Light? MainDirectionalLight
    {
        get
        {
            var shadowed = Sun(shadowedOnly: true);
            return shadowed != null ? shadowed : Sun(shadowedOnly: false);
        }
    }

    Light? Sun(bool shadowedOnly)
    {
        Light? best = null;
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (l.type != LightType.Directional || !l.isActiveAndEnabled || l.intensity <= 0f) continue;
            if (shadowedOnly && l.shadows == LightShadows.None) continue;
            if (best == null || l.intensity > best!.intensity) best = l;
        }
        return best;
    }

    /// <summary>Local bounds of one primitive of unit scale.</summary>
    public static Bounds PrimitiveBounds(PrimitiveType p) => p switch
    {
        PrimitiveType.Cube => new Bounds(Vector3.Zero, Vector3.One),
        PrimitiveType.Sphere => new Bounds(Vector3.Zero, Vector3.One),
        PrimitiveType.Cylinder or PrimitiveType.Capsule => new Bounds(Vector3.Zero, new Vector3(1f, 2f, 1f)),
        PrimitiveType.Plane => new Bounds(Vector3.Zero, new Vector3(10f, 0f, 10f)),
        PrimitiveType.Quad => new Bounds(Vector3.Zero, new Vector3(1f, 1f, 0f)),
        _ => new Bounds(Vector3.Zero, Vector3.One),
    };

    internal static Bounds ComputeBounds(MeshRenderer r)
    {
        var filter = r.meshFilter;
        var m = r.transform.localToWorldMatrix;
        if (filter == null) return new Bounds(m.Translation, Vector3.Zero);
        if (!filter!.IsModel) return Transformed(PrimitiveBounds(filter.primitive), m);
        Bounds result = default;
        bool first = true;
        foreach (var part in filter.parts)
        {
            var b = Transformed(PrimitiveBounds(part.primitive), part.LocalMatrix * m);
            if (first) { result = b; first = false; }
            else result.Encapsulate(b);
        }
        return result;
    }

    static Bounds Transformed(Bounds local, Matrix4x4 m)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        // extents of a transformed box: |M| applied to the extents
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }
}

/// <summary>Counts of one drawn frame.</summary>
public struct RenderStats
{
    public int objects;
    public int drawCalls;
    public int batches;
    public int lights;
    public bool shadows;
}
