namespace Handful.Platform.Render;

/// <summary>One primitive of a model, placed relative to its object; <see cref="material"/> indexes the renderer's materials.</summary>
public struct MeshPart
{
    public PrimitiveType primitive;
    public Vector3 position;
    /// <summary>Euler degrees, applied like a transform's.</summary>
    public Vector3 rotation;
    public Vector3 scale;
    public int material;

    public MeshPart(PrimitiveType primitive, Vector3 position, Vector3 scale, Vector3 rotation = default, int material = 0)
    {
        this.primitive = primitive;
        this.position = position;
        this.scale = scale;
        this.rotation = rotation;
        this.material = material;
    }

    /// <summary>The part's matrix relative to its object (scale, then rotation, then translation).</summary>
    public readonly Matrix4x4 LocalMatrix
    {
        get
        {
            var s = scale == Vector3.Zero ? Vector3.One : scale;
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(Quat.Euler(rotation)) * Matrix4x4.CreateTranslation(position);
        }
    }
}

/// <summary>What shape an object has: one primitive, or a model made of primitives.</summary>
public sealed class MeshFilter : Component
{
    public PrimitiveType primitive = PrimitiveType.Cube;

    /// <summary>When not empty, the object is drawn as these parts instead of <see cref="primitive"/>.</summary>
    public MeshPart[] parts = Array.Empty<MeshPart>();

    public bool IsModel => parts.Length > 0;
}
