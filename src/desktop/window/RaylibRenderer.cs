using Handful.Platform;
using Raylib_cs;
using Color = Handful.Platform.Color;
using RlColor = Raylib_cs.Color;
using PTexture2D = Handful.Platform.Texture2D;

namespace Handful.Desktop.Window;

/// <summary>
/// Draws an engine's frame with raylib: the main camera's view of every renderer through one lit,
/// instanced shader with a directional shadow map and up to 8 point or spot lights, then the 2D
/// interface. Our world is left-handed with +Z forward; OpenGL is right-handed, so the view is
/// mirrored in Z and meshes are wound for that.
/// </summary>
internal sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    readonly RendererSettings _settings;
    readonly GpuMesh[] _meshes = new GpuMesh[6];
    readonly GpuMesh[] _fineMeshes = new GpuMesh[6];
    readonly RenderBatches _batches = new();
    readonly UiDrawList _ui = new();
    readonly UiPainter _painter;
    readonly Dictionary<PTexture2D, (Raylib_cs.Texture2D Tex, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>One build of the lit shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        public readonly int[] Locs = new int[16];
    }

    // index: 1 = with shadows
    readonly LitProgram[] _programs = new LitProgram[2];
    Shader _depth, _lit;
    int[] _locs = Array.Empty<int>();
    int _depthLightLoc;
    uint _shadowFbo, _shadowTex;
    bool _shadowReady;
    readonly float[] _pointPos = new float[4 * Shaders.MaxPointLights];
    readonly float[] _pointColor = new float[4 * Shaders.MaxPointLights];
    readonly float[] _pointSpot = new float[4 * Shaders.MaxPointLights];
    uint _whiteTex;

    enum L { ViewProj, LightViewProj, ViewPos, Ambient, SunDir, SunColor, ShadowsOn, ShadowTexel, ShadowStrength, PointCount, PointPos, PointColor, PointSpot, Texture0, ShadowMap, ShadowNormalOffset }

    public RaylibRenderer(RendererSettings settings, FontCache fonts)
    {
        _settings = settings;
        _painter = new UiPainter(fonts);
        for (int i = 0; i < _meshes.Length; i++)
        {
            _meshes[i] = new GpuMesh(MeshBuilder.Build((PrimitiveType)i));
            var p = (PrimitiveType)i;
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
            if (prog.Shader.Id == Rlgl.GetShaderIdDefault())
                Log.Error(LogKind.InvalidOperation, $"The lit shader{(shadowed ? " with shadows" : "")} did not compile on this GL; objects may draw wrongly");
            for (int i = 0; i < names.Length; i++) prog.Locs[i] = Raylib.GetShaderLocation(prog.Shader, names[i]);
            _programs[v] = prog;
        }
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depthLightLoc = Raylib.GetShaderLocation(_depth, "lightViewProj");
        byte* white = stackalloc byte[4] { 255, 255, 255, 255 };
        _whiteTex = Rlgl.LoadTexture(white, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        if (settings.Shadows) CreateShadowMap(settings.ShadowMapSize);
    }

    public bool ShadowsActive => _shadowReady;
    public RenderBatches Batches => _batches;

    void CreateShadowMap(int size)
    {
        _shadowFbo = Rlgl.LoadFramebuffer();
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _shadowReady = Rlgl.FramebufferComplete(_shadowFbo);
        if (_shadowReady)
        {
            Rlgl.EnableTexture(_shadowTex);
            _shadowReady = GlCompare.EnableOnBoundTexture();
            Rlgl.DisableTexture();
        }
        if (!_shadowReady) Log.Warning("Shadow map could not be created on this GL; drawing without shadows");
    }

    // ------------------------------------------------------------------ 3D

    public RenderStats Stats { get; private set; }

    public void Render3D(Engine engine)
    {
        var world = RenderWorld.For(engine);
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
        _batches.Build(world);

        // lights
        var sun = world.MainDirectionalLight;
        int points = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional) continue;
            if (points >= Shaders.MaxPointLights || l.intensity <= 0f || l.range <= 0f) continue;
            var p = l.transform.position;
            _pointPos[4 * points] = p.X; _pointPos[4 * points + 1] = p.Y; _pointPos[4 * points + 2] = p.Z; _pointPos[4 * points + 3] = l.range;
            _pointColor[4 * points] = l.color.r * l.intensity; _pointColor[4 * points + 1] = l.color.g * l.intensity; _pointColor[4 * points + 2] = l.color.b * l.intensity; _pointColor[4 * points + 3] = 1f;
            if (l.type == LightType.Spot)
            {
                var f = l.transform.forward;
                _pointSpot[4 * points] = f.X; _pointSpot[4 * points + 1] = f.Y; _pointSpot[4 * points + 2] = f.Z;
                _pointSpot[4 * points + 3] = MathF.Cos(l.spotAngle * 0.5f * Mathf.Deg2Rad);
            }
            else { _pointSpot[4 * points] = 0; _pointSpot[4 * points + 1] = 0; _pointSpot[4 * points + 2] = 0; _pointSpot[4 * points + 3] = 0; }
            points++;
        }

        Vector3 sunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        Color sunColor = Color.black;
        if (sun != null)
        {
            sunDir = sun!.transform.forward;
            sunColor = sun.color * sun.intensity;
        }

        bool shadows = _shadowReady && world.shadowsEnabled && sun != null && sun!.shadows != LightShadows.None && sun.intensity > 0 && _batches.HasBounds;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        float shadowRadius = 1f;
        Rlgl.DrawRenderBatchActive();
        if (shadows)
        {
            lightVP = LightMatrix(sunDir, _batches.SceneBounds, camera, world.shadowDistance, out shadowRadius);
            ShadowPass(lightVP);
            Rlgl.Viewport(0, 0, w, h);
        }

        // main pass
        float aspect = h > 0 ? (float)w / h : 1f;
        var viewProj = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1) * GlProjection(camera, aspect);
        var amb = world.ambientLight;
        _lit = default;
        {
            Use(_programs[shadows ? 1 : 0]);
            SetMatrix(L.ViewProj, viewProj);
            SetMatrix(L.LightViewProj, lightVP);
            SetVec3(L.ViewPos, camera.transform.position);
            SetVec3(L.Ambient, new Vector3(amb.r, amb.g, amb.b));
            SetVec3(L.SunDir, sunDir);
            SetVec3(L.SunColor, new Vector3(sunColor.r, sunColor.g, sunColor.b));
            SetInt(L.ShadowsOn, shadows ? 1 : 0);
            SetFloat(L.ShadowTexel, 1f / _settings.ShadowMapSize);
            // two texels of the map, in world units
            SetFloat(L.ShadowNormalOffset, 4f * shadowRadius / _settings.ShadowMapSize);
            SetFloat(L.ShadowStrength, sun != null ? Mathf.Clamp01(sun!.shadowStrength) : 1f);
            SetInt(L.PointCount, points);
            if (points > 0)
            {
                Raylib.SetShaderValueV<float>(_lit, _locs[(int)L.PointPos], _pointPos, ShaderUniformDataType.Vec4, points);
                Raylib.SetShaderValueV<float>(_lit, _locs[(int)L.PointColor], _pointColor, ShaderUniformDataType.Vec4, points);
                Raylib.SetShaderValueV<float>(_lit, _locs[(int)L.PointSpot], _pointSpot, ShaderUniformDataType.Vec4, points);
            }
            SetInt(L.Texture0, 0);
            SetInt(L.ShadowMap, 1);
        }
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadows ? _shadowTex : _whiteTex);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        int draws = 0;
        // small opaque things first, then large ones (floors) behind them, then the see-through
        for (int pass = 0; pass < 3; pass++)
        {
            bool transparent = pass == 2, large = pass == 1;
            if (transparent) Rlgl.DisableDepthMask();
            for (int i = 0; i < _batches.BatchCount; i++)
            {
                var b = _batches[i];
                if (b.Transparent != transparent || (!transparent && b.Large != large) || b.Count == 0) continue;
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(b.Texture != null ? TextureId(b.Texture!) : _whiteTex);
                // floors and walls come as fine grids: their light is worked out at many more corners
                (b.Large ? _fineMeshes : _meshes)[(int)b.Primitive].DrawInstanced(b.Data, 0, b.Count);
                draws++;
            }
        }
        Rlgl.EnableDepthMask();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Stats = new RenderStats { objects = _batches.Objects, batches = _batches.BatchCount, drawCalls = draws + (shadows ? draws : 0), lights = points + (sun != null ? 1 : 0), shadows = shadows };
    }

    static void Clear(Camera camera, int w, int h)
    {
        var bg = camera.backgroundColor;
        if (camera.clearFlags == CameraClearFlags.Skybox)
        {
            // one gradient down to the horizon band; below it the ground usually covers the clear colour
            Raylib.ClearBackground(ToRl(new Color(0.72f, 0.80f, 0.90f)));
            Raylib.DrawRectangleGradientV(0, 0, w, h / 2, ToRl(new Color(0.36f, 0.52f, 0.78f)), ToRl(new Color(0.72f, 0.80f, 0.90f)));
        }
        else if (camera.clearFlags == CameraClearFlags.SolidColor) Raylib.ClearBackground(ToRl(bg));
        else Raylib.ClearBackground(ToRl(bg));
    }

    /// <summary>OpenGL projection in row-vector form: right-handed view space looking along -Z, depth to [-1, 1].</summary>
    internal static Matrix4x4 GlProjection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-3f, cam.nearClipPlane), f = MathF.Max(n + 0.01f, cam.farClipPlane);
        if (cam.orthographic)
        {
            float hh = cam.orthographicSize, ww = hh * aspect;
            return new Matrix4x4(1f / ww, 0, 0, 0, 0, 1f / hh, 0, 0, 0, 0, -2f / (f - n), 0, 0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(y / aspect, 0, 0, 0, 0, y, 0, 0, 0, 0, (f + n) / (n - f), -1, 0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>An orthographic view along the sun that covers the drawn scene (at most the shadow distance around the camera's focus).</summary>
    internal static Matrix4x4 LightMatrix(Vector3 dir, Bounds scene, Camera cam, float shadowDistance, out float radiusUsed)
    {
        var centre = scene.center;
        float radius = scene.extents.Length();
        if (radius > shadowDistance)
        {
            // too big to cover sharply: keep the part in front of the camera
            var focus = cam.transform.position + cam.transform.forward * (shadowDistance * 0.5f);
            centre = focus;
            radius = shadowDistance;
        }
        radius = MathF.Max(radius, 1f);
        radiusUsed = radius;
        var up = MathF.Abs(Vector3.Dot(dir, Vector3.UnitY)) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var eye = centre - dir * (radius * 2f);
        var view = Matrix4x4.CreateLookAt(eye, centre, up); // right-handed: looks along -Z, as GL wants
        var proj = Matrix4x4.CreateOrthographicOffCenter(-radius, radius, -radius, radius, radius * 0.5f, radius * 3.5f);
        // System.Numerics orthographic maps depth to [0, 1]; GL clips to [-1, 1]: stretch it
        var toGl = new Matrix4x4(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        return view * proj * toGl;
    }

    void ShadowPass(Matrix4x4 lightVP)
    {
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _settings.ShadowMapSize, _settings.ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableShader(_depth.Id);
        Raylib.SetShaderValueMatrix(_depth, _depthLightLoc, Matrix4x4.Transpose(lightVP));
        for (int i = 0; i < _batches.BatchCount; i++)
        {
            var b = _batches[i];
            if (b.Count == 0 || !b.CastShadows) continue;
            _meshes[(int)b.Primitive].DrawInstanced(b.Data, 0, b.Count);
        }
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
    }

    uint TextureId(PTexture2D t)
    {
        if (_textures.TryGetValue(t, out var entry) && entry.Version == t.version) return entry.Tex.Id;
        if (entry.Tex.Id != 0) Raylib.UnloadTexture(entry.Tex);
        Raylib_cs.Texture2D tex;
        fixed (byte* p = t.pixels)
        {
            var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref tex);
        // one mip level per lookup: half the texel reads of trilinear, which software GL feels
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[t] = (tex, t.version);
        return tex.Id;
    }

    void Use(LitProgram p)
    {
        if (_lit.Id == p.Shader.Id) return;
        _lit = p.Shader;
        _locs = p.Locs;
        Rlgl.EnableShader(_lit.Id);
    }

    void SetMatrix(L loc, Matrix4x4 m) => Raylib.SetShaderValueMatrix(_lit, _locs[(int)loc], Matrix4x4.Transpose(m));
    void SetVec3(L loc, Vector3 v) => Raylib.SetShaderValue(_lit, _locs[(int)loc], v, ShaderUniformDataType.Vec3);
    void SetInt(L loc, int v) => Raylib.SetShaderValue(_lit, _locs[(int)loc], v, ShaderUniformDataType.Int);
    void SetFloat(L loc, float v) => Raylib.SetShaderValue(_lit, _locs[(int)loc], v, ShaderUniformDataType.Float);

    internal static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    // ------------------------------------------------------------------ 2D

    public void BeginGui(Engine engine) { }

    public void EndGui(Engine engine)
    {
        GuiContext.For(engine).EndFrame();
        _ui.Clear();
        UiSystem.For(engine).Paint(_ui);
        _painter.Paint(_ui);
    }

    public void Dispose()
    {
        for (int i = 0; i < _meshes.Length; i++)
        {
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
