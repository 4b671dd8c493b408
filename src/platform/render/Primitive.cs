namespace Handful.Platform.Render;

/// <summary>Builds ready-made objects: a shape with a renderer and the matching collider.</summary>
public static class Primitive
{
    /// <summary>A new object with a mesh filter, a renderer with a default material and a collider that fits the shape.</summary>
    public static GameObject Create(PrimitiveType type, string? name = null, Color? color = null)
    {
        var go = new GameObject(name ?? type.ToString());
        var filter = go.AddComponent<MeshFilter>();
        filter.primitive = type;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material { color = color ?? Color.white, name = "Default-Material" };
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            case PrimitiveType.Capsule:
            case PrimitiveType.Cylinder:
                go.AddComponent<CapsuleCollider>();
                break;
            case PrimitiveType.Plane:
                go.AddComponent<BoxCollider>().size = new Vector3(10f, 0.01f, 10f);
                break;
            case PrimitiveType.Quad:
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 0.01f);
                break;
        }
        return go;
    }
}
