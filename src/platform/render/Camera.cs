namespace Handful.Platform.Render;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A perspective camera looking along its +Z. The one tagged "MainCamera" draws the scene and
/// turns pointer positions into rays.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public float depth;
    public bool orthographic;
    /// <summary>Half the view height in world units when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;

    /// <summary>World to view space: the camera at the origin looking along +Z, +Y up, +X right (left-handed).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var rot = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            return Matrix4x4.Invert(rot, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>The first enabled, active camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            var e = Engine.Current;
            if (e is null) return null;
            var list = e.Cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].isActiveAndEnabled && list[i].CompareTag("MainCamera")) return list[i];
            return null;
        }
    }

    public override void OnEnable() => gameObject.engine?.Cameras.Add(this);
    public override void OnDisable() => gameObject.engine?.Cameras.Remove(this);

    /// <summary>Every enabled camera, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> allCameras => (IReadOnlyList<Camera>?)Engine.Current?.Cameras ?? Array.Empty<Camera>();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
    public float aspect => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>Ray through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float w = MathF.Max(1, Screen.width), h = MathF.Max(1, Screen.height);
        float nx = 2f * screen.X / w - 1f;
        float ny = 2f * screen.Y / h - 1f;
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var local = new Vector3(nx * t * aspect, ny * t, 1f);
        var dir = Vector3.Normalize(transform.TransformDirection(local));
        return new Ray(transform.position + dir * nearClipPlane, dir);
    }

    /// <summary>Screen pixels (origin bottom left) and depth along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformDirection(world - transform.position);
        float t = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(0, 0, local.Z);
        float nx = local.X / (local.Z * t * aspect);
        float ny = local.Y / (local.Z * t);
        return new Vector3((nx + 1f) * 0.5f * Screen.width, (ny + 1f) * 0.5f * Screen.height, local.Z);
    }
}
