/*
 * Prepares the GPU resources at construction, then draws a frame in two steps: `Render3D` for the
 * world and `EndGui` for the interface. `Render3D` clears, builds the batches, gathers lights, and
 * passes the result of `ShadowPass` to `MainPass`, which share the batches, meshes and uniform
 * state held here. Uniform setters write to whichever program `Use` selected last. Textures are
 * uploaded on first use and kept until their version changes or the renderer is disposed.
 * Construction, drawing and disposal all need the window's GL context to be open.
 */
using Handful.Platform;
using Raylib_cs;
using Color = Handful.Platform.Maths.Color;
using RlColor = Raylib_cs.Color;
using PTexture2D = Handful.Platform.Render.Texture2D;

namespace Handful.Desktop.Window;

/// <summary>
/// Draws an engine's frame with raylib: the main camera's view of every renderer through one lit,
/// instanced shader with a directional shadow map and up to 8 point or spot lights, then the 2D
/// interface. Our world is left-handed with +Z forward; OpenGL is right-handed, so the view is
/// mirrored in Z and meshes are wound for that.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    readonly RendererSettings _settings;
    readonly GpuMesh[] _meshes = new GpuMesh[6];
    /// <summary>
    /// Indexed by primitive type like `_meshes`; an entry may be the very same object as there,
    /// which `Dispose` has to check.
    /// </summary>
    readonly GpuMesh[] _fineMeshes = new GpuMesh[6];
    readonly RenderBatches _batches = new();
    readonly UiDrawList _ui = new();
    readonly UiPainter _painter;
    /// <summary>
    /// Keyed by object identity, with the version that was current at upload, so an edited texture
    /// can be told from an unchanged one.
    /// </summary>
    readonly Dictionary<PTexture2D, (Raylib_cs.Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>One build of the lit shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        /// <summary>
        /// Indexed by `L`, so its length must cover every member of that enum.
        /// </summary>
        public readonly int[] Locs = new int[16];
    }

    // index: 1 = with shadows
    readonly LitProgram[] _programs = new LitProgram[2];
    Shader _depth, _lit;
    int[] _locs = Array.Empty<int>();
    uint _whiteTex;

    /// <summary>
    /// The order must match the `names` array in the constructor: each member's number picks the
    /// location looked up for the name at that index.
    /// </summary>
    enum L { ViewProj, LightViewProj, ViewPos, Ambient, SunDir, SunColor, ShadowsOn, ShadowTexel, ShadowStrength, PointCount, PointPos, PointColor, PointSpot, Texture0, ShadowMap, ShadowNormalOffset }

    public RaylibRenderer(RendererSettings settings, FontCache fonts)
    {
        _settings = settings;
        _painter = new UiPainter(fonts);
        for (int i = 0; i < _meshes.Length; i++)
        {
            _meshes[i] = new GpuMesh(MeshBuilder.Build((PrimitiveType)i));
            var p = (PrimitiveType)i;
            // Cubes, planes and quads get a finely divided build for large batches; other
            // primitives reuse the ordinary mesh.
            _fineMeshes[i] = p is PrimitiveType.Cube or PrimitiveType.Plane or PrimitiveType.Quad ? new GpuMesh(MeshBuilder.BuildFine(p)) : _meshes[i];
        }
        string[] names = { "viewProj", "lightViewProj", "viewPos", "ambient", "sunDir", "sunColor", "shadowsOn", "shadowTexel", "shadowStrength", "pointCount", "pointPosRange", "pointColor", "pointSpot", "texture0", "shadowMap", "shadowNormalOffset" };
        for (int v = 0; v < _programs.Length; v++)
        {
            bool shadowed = v == 1;
            var prog = new LitProgram
            {
                Shader = Raylib.LoadShaderFromMemory(Shaders.Build(Shaders.LitVertex, shadowed), Shaders.Build(Shaders.LitFragment, shadowed)),
            };
            // Raylib hands back its default shader when compilation fails, so comparing ids
            // detects it; the run goes on after the log entry.
            if (prog.Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error(LogKind.InvalidOperation, $"The lit shader{(shadowed ? " with shadows" : "")} did not compile on this GL; objects may draw wrongly");
            for (int i = 0; i < names.Length; i++) prog.Locs[i] = Raylib.GetShaderLocation(prog.Shader, names[i]);
            _programs[v] = prog;
        }
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthLightLoc = Raylib.GetShaderLocation(_depth, "lightViewProj");
        byte* white = stackalloc byte[4] { 255, 255, 255, 255 };
        // A single white texel, bound for batches without a texture and in the shadow map's slot
        // while shadows are off.
        _whiteTex = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        // When this is skipped, `_shadowReady` stays false and `ShadowPass` reports shadows off
        // every frame.
        if (settings.Shadows) CreateShadowMap(settings.ShadowMapSize);
    }

    public RenderBatches Batches => _batches;

    // ------------------------------------------------------------------ 3D

    public RenderStats Stats { get; private set; }

    /// <summary>The frame's 3D: the lights it uses, the sun's shadow map when it changed, then the lit objects.</summary>
    public void Render3D(Engine engine)
    {
        var world = engine.RenderWorld;
        var cam = Camera.main;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (cam == null)
        {
            Raylib.ClearBackground(new RlColor(20, 20, 24, 255));
            Stats = default;
            return;
        }
        var camera = cam!;
        Clear(camera, w, h);
        // Must come before the shadow pass, which reads the batches' bounds and contents.
        _batches.Build(world);
        var lights = GatherLights(world);
        // Flushes the sky gradient raylib may still have queued; drawn later, it would land on top
        // of the scene.
        Rlgl.DrawRenderBatchActive();
        var shadow = ShadowPass(world, lights, camera);
        // Drawing the map set the viewport to the map's size; a reused map leaves it alone.
        if (shadow.Drawn) Rlgl.Viewport(0, 0, w, h);
        int draws = MainPass(world, lights, shadow, camera, w, h);
        Stats = new RenderStats
        {
            objects = _batches.Objects, batches = _batches.BatchCount, drawCalls = draws + shadow.DrawCalls,
            lights = lights.Points + (lights.Sun != null ? 1 : 0), shadows = shadow.On,
        };
    }

    static void Clear(Camera camera, int w, int h)
    {
        var bg = camera.backgroundColor;
        if (camera.clearFlags == CameraClearFlags.Skybox)
        {
            // one gradient down to the horizon band; below it the ground usually covers the clear colour
            Raylib.ClearBackground(ToRl(new Color(0.72f, 0.80f, 0.90f)));
            // The gradient ends in the clear colour, so no seam shows at half height.
            Raylib.DrawRectangleGradientV(0, 0, w, h / 2, ToRl(new Color(0.36f, 0.52f, 0.78f)), ToRl(new Color(0.72f, 0.80f, 0.90f)));
        }
        else if (camera.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(bg));
        else Raylib.ClearBackground(ToRl(bg));
    }

    /// <summary>OpenGL projection in row-vector form: right-handed view space looking along -Z, depth to [-1, 1].</summary>
    internal static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        // Keeps near above zero and far beyond it, so the divisions by their difference below stay
        // finite.
        float n = MathF.Max(1e-3f, cam.nearClipPlane), f = MathF.Max(n + 0.01f, cam.farClipPlane);
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, ww = hh * aspect;
            return new Matrix4x4(1f / ww, 0, 0, 0, 0, 1f / hh, 0, 0, 0, 0, -2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        // With n = 1 and f = 3, z = -1 gives -1 / 1 = -1 and z = -3 gives 3 / 3 = 1, the two ends
        // of GL's depth range.
        return new Matrix4x4(y / aspect, 0, 0, 0, 0, y, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2f * f * n / (n - f), 0);
    }

    uint TextureId(PTexture2D t)
    {
        if (_textures.TryGetValue(t, out var entry) && entry.Version == t.version) return entry.Tex.Id;
        // On a miss `entry` is default with id 0, so only an outdated upload is released here.
        if (entry.Tex.Id != 0) Raylib.UnloadTexture(entry.Tex);
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.pixels)
        {
            // The image borrows the pinned pixels just for the upload, so it is not unloaded.
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // Goes before the filter call, which picks a mipmapped filter from the level count stored
        // in `tex`.
        Raylib.GenTextureMipmaps(ref tex);
        // one mip level per lookup: half the texel reads of trilinear, which software GL feels
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.version);
        return tex.Id;
    }

    void Use(LitProgram p)
    {
        // `MainPass` disables the shader when done, so it resets `_lit` first; otherwise this test
        // would skip enabling it next frame.
        if (_lit.Id == p.Shader.Id) return;
        _lit = p.Shader;
        _locs = p.Locs;
        Rlgl.EnableShader(_lit.Id);
    }

    /// <summary>
    /// The matrices here multiply row vectors, while raylib expects the column-vector layout, hence
    /// the transpose.
    /// </summary>
    void SetMatrix(L loc, Matrix4x4 m) => Raylib.SetShaderValueMatrix(_lit, _locs[(int)loc], Matrix4x4.Transpose(m));
    void SetVec3(L loc, Vector3 v) => Raylib.SetShaderValue(_lit, _locs[(int)loc], v, ShaderUniformDataType.Vec3);
    void SetInt(L loc, int v) => Raylib.SetShaderValue(_lit, _locs[(int)loc], v, ShaderUniformDataType.Int);
    void SetFloat(L loc, float v) => Raylib.SetShaderValue(_lit, _locs[(int)loc], v, ShaderUniformDataType.Float);

    /// <summary>
    /// Rounds to nearest, then clamps: 0.5 becomes 128, and 1.5 gives 383, held at 255.
    /// </summary>
    internal static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    // ------------------------------------------------------------------ 2D

    public void BeginGui(Engine engine) { }

    public void EndGui(Engine engine)
    {
        engine.Gui.EndFrame();
        // The list is reused between frames, so it is emptied before the interface paints into it.
        _ui.Clear();
        engine.Ui.Paint(_ui);
        _painter.Paint(_ui);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
            // Shared entries are skipped here so that each mesh is disposed once, through
            // `_meshes`.
            if (!ReferenceEquals(_fineMeshes[i], _meshes[i])) _fineMeshes[i]?.Dispose();
            _meshes[i]?.Dispose();
        }
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Tex);
        _textures.Clear();
        foreach (var p in _programs) if (p is not null) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depth);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        if (_shadowTex != 0) Rlgl.UnloadTexture(_shadowTex);
        if (_whiteTex != 0) Rlgl.UnloadTexture(_whiteTex);
    }
}
