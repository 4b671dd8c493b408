/*
 * Draws the bench scene through plain raylib calls, as a measure for the game's renderer. The
 * constructor reads the scene once, turning cube transforms, camera and lights into raylib's
 * conventions and setting the light uniforms; Draw then only replays what was stored, so later
 * changes in the scene do not show. A window with its GL context must be open before construction
 * and until Dispose, because meshes and shader live on the GPU.
 */
using Handful.Platform;
using Raylib_cs;
using Camera = Handful.Platform.Render.Camera;

namespace Handful.RenderBench;

/// <summary>
/// The yardstick for the renderer: the bench scene's cubes and floor drawn the plain Raylib-cs way,
/// one <c>DrawMesh</c> per cube through a simple lit shader (sun and four lamps per pixel).
/// </summary>
internal sealed class RawDrawMeshProbe : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec3 normal;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            normal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// A lamp's w holds its range, and its light falls off as (1 - d²/range²)², reaching zero at
    /// the range. At half the range that is 0.75 squared, about 0.56.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 lampPos[4];
        uniform vec3 lampColor[4];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(normal);
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
            for (int i = 0; i < 4; i++)
            {
                vec3 d = lampPos[i].xyz - worldPos;
                float k = max(1.0 - dot(d, d) / (lampPos[i].w * lampPos[i].w), 0.0);
                light += lampColor[i] * max(dot(n, normalize(d)), 0.0) * k * k;
            }
            finalColor = vec4(colDiffuse.rgb * light, 1.0);
        }
        """;

    readonly Mesh _cube, _floor;
    readonly Raylib_cs.Material _material;
    readonly Shader _shader;
    /// <summary>
    /// Model matrices are stored already mirrored and transposed, ready for DrawMesh.
    /// </summary>
    readonly List<(Matrix4x4 Model, Raylib_cs.Color Color)> _cubes = new();
    readonly Matrix4x4 _floorModel;
    Camera3D _camera;

    /// <summary>Takes the cubes, floor, camera and lights from the loaded bench scene.</summary>
    public RawDrawMeshProbe(Engine engine)
    {
        _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        _floor = Raylib.GenMeshPlane(60f, 60f, 1, 1);
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        // our world is left-handed; raylib's is right-handed: mirror Z on both sides of each matrix
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        foreach (var r in Object.FindObjectsOfType<MeshRenderer>())
        {
            var m = r.transform.localToWorldMatrix;
            var f = r.GetComponent<MeshFilter>();
            // Only renderers whose filter holds a model with at least one part are taken, and of
            // those only the first part is drawn.
            if (f == null || !f!.IsModel || f.parts.Length == 0) continue;
            // With row vectors the left matrix applies first: the part's own placement, then the
            // object's.
            var world = f.parts[0].LocalMatrix * m;
            // The floor is left out here because Draw puts down the 60 by 60 plane in its place;
            // otherwise it would be drawn twice.
            if (r.gameObject.name == "Floor") continue;
            var mat = r.MaterialAt(0);
            var c = mat != null ? mat!.color : Handful.Platform.Maths.Color.white;
            // Mirroring on both sides turns a translation of (1, 2, 3) into (1, 2, -3) and keeps
            // the handedness of the cube's faces. The transpose takes System.Numerics' row-vector
            // layout to the column-vector one raylib expects. Colour channels are cut to bytes, so
            // 0.5 becomes 127.
            _cubes.Add((Matrix4x4.Transpose(mirror * world * mirror), new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255)));
        }
        _floorModel = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, 0f, 0f));
        var cam = Camera.main!;
        var p = cam.transform.position;
        var fwd = cam.transform.forward;
        // raylib wants a target point, not a direction, so forward is added to the position before
        // Z is negated.
        _camera = new Camera3D(new Vector3(p.X, p.Y, -p.Z), new Vector3(p.X + fwd.X, p.Y + fwd.Y, -(p.Z + fwd.Z)), Vector3.UnitY, cam.fieldOfView, CameraProjection.Perspective);

        var sun = engine.RenderWorld.MainDirectionalLight!;
        var d = sun.transform.forward;
        // Directions and positions need the same Z flip as the matrices, or the light would come
        // from the wrong side.
        Set("sunDir", new Vector3(d.X, d.Y, -d.Z));
        Set("sunColor", new Vector3(sun.color.r, sun.color.g, sun.color.b) * sun.intensity);
        var amb = engine.RenderWorld.ambientLight;
        Set("ambient", new Vector3(amb.r, amb.g, amb.b));
        int i = 0;
        foreach (var l in engine.RenderWorld.Lights)
        {
            // The shader has four lamp places; i counts only the lights accepted, so a directional
            // light uses none up.
            if (l.type == LightType.Directional || i >= 4) continue;
            var lp = l.transform.position;
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, $"lampPos[{i}]"), new Vector4(lp.X, lp.Y, -lp.Z, l.range), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, $"lampColor[{i}]"), new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity, ShaderUniformDataType.Vec3);
            i++;
        }
    }

    /// <summary>
    /// The floor is not counted; the benchmark adds one for it when it reports draw calls.
    /// </summary>
    public int Cubes => _cubes.Count;

    void Set(string name, Vector3 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Has to run between BeginDrawing and EndDrawing, as the benchmark's Frame does.
    /// </summary>
    public void Draw()
    {
        Raylib.ClearBackground(new Raylib_cs.Color(150, 180, 220, 255));
        Raylib.BeginMode3D(_camera);
        unsafe
        {
            // One material serves every draw, and DrawMesh passes its diffuse colour to the shader
            // as colDiffuse, so the colour has to be set before each call. Maps is a raw pointer,
            // hence the unsafe block.
            _material.Maps[(int)MaterialMapIndex.Diffuse].Color = new Raylib_cs.Color(184, 178, 166, 255);
            Raylib.DrawMesh(_floor, _material, _floorModel);
            foreach (var (model, color) in _cubes)
            {
                _material.Maps[(int)MaterialMapIndex.Diffuse].Color = color;
                Raylib.DrawMesh(_cube, _material, model);
            }
        }
        Raylib.EndMode3D();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_cube);
        Raylib.UnloadMesh(_floor);
        Raylib.UnloadShader(_shader);
    }
}
