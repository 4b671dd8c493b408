using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>
/// The sun's shadow map: a depth view along the sun of every shadow caster. It is drawn again only
/// when a caster or the light's view changed since the map was last drawn; on software GL drawing
/// every caster a second time is most of what shadows cost.
/// </summary>
internal sealed partial class RaylibRenderer
{
    uint _shadowFbo, _shadowTex;
    bool _shadowReady;
    int _depthLightLoc;
    readonly ShadowMapCache _shadowCache = new();

    /// <summary>What the shadow pass left for the main pass: whether shadows are on, and with which view.</summary>
    readonly record struct ShadowFrame(bool On, bool Drawn, int DrawCalls, Matrix4x4 LightViewProj, float Radius);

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

    ShadowFrame ShadowPass(RenderWorld world, in FrameLights lights, Camera camera)
    {
        var sun = lights.Sun;
        bool on = _shadowReady && world.shadowsEnabled && sun != null && sun!.shadows != LightShadows.None && sun.intensity > 0 && _batches.HasBounds;
        if (!on)
        {
            _shadowCache.Forget();
            return new ShadowFrame(false, false, 0, Matrix4x4.Identity, 1f);
        }
        var lightVP = LightMatrix(lights.SunDirection, _batches.SceneBounds, camera, world.shadowDistance, out float radius);
        if (_shadowCache.Matches(_batches, lightVP)) return new ShadowFrame(true, false, 0, lightVP, radius);
        int draws = DrawShadowMap(lightVP);
        _shadowCache.Remember(_batches, lightVP);
        return new ShadowFrame(true, true, draws, lightVP, radius);
    }

    int DrawShadowMap(Matrix4x4 lightVP)
    {
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _settings.ShadowMapSize, _settings.ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Only the faces turned to the sun can be nearest to it, so the far ones are skipped: half the
        // triangles, the same map. The light's view is not mirrored like the camera's, so those faces
        // wind the other way round and it is GL's front faces that go.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableShader(_depth.Id);
        Raylib.SetShaderValueMatrix(_depth, _depthLightLoc, Matrix4x4.Transpose(lightVP));
        int draws = 0;
        for (int i = 0; i < _batches.BatchCount; i++)
        {
            var b = _batches[i];
            if (b.Count == 0 || !b.CastShadows) continue;
            _meshes[(int)b.Primitive].DrawInstanced(b.Data, 0, b.Count);
            draws++;
        }
        Rlgl.DisableShader();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableFramebuffer();
        return draws;
    }

    // rlgl's face names for SetCullFace
    const int CullFront = 0, CullBack = 1;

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
}
