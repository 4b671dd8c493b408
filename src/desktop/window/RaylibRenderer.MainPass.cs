using Handful.Platform;
using Raylib_cs;

namespace Handful.Desktop.Window;

/// <summary>The main pass: every batch through the lit shader, small opaque things first, floors behind them, then the see-through.</summary>
internal sealed partial class RaylibRenderer
{
    /// <summary>From the light's clip space (-1..1) to the shadow map's texture and depth range (0..1).</summary>
    static readonly Matrix4x4 s_clipToMap = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);

    /// <summary>Draws the batches from the camera; returns the number of draw calls.</summary>
    int MainPass(RenderWorld world, in FrameLights lights, in ShadowFrame shadow, Camera camera, int w, int h)
    {
        float aspect = h > 0 ? (float)w / h : 1f;
        var viewProj = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1) * GlProjection(camera, aspect);
        var amb = world.ambientLight;
        var sun = lights.Sun;
        int points = lights.Points;
        _lit = default;
        Use(_programs[shadow.On ? 1 : 0]);
        SetMatrix(L.ViewProj, viewProj);
        SetMatrix(L.LightViewProj, shadow.LightViewProj * s_clipToMap);
        SetVec3(L.ViewPos, camera.transform.position);
        SetVec3(L.Ambient, new Vector3(amb.r, amb.g, amb.b));
        SetVec3(L.SunDir, lights.SunDirection);
        SetVec3(L.SunColor, new Vector3(lights.SunColor.r, lights.SunColor.g, lights.SunColor.b));
        SetInt(L.ShadowsOn, shadow.On ? 1 : 0);
        SetFloat(L.ShadowTexel, 1f / _settings.ShadowMapSize);
        // two texels of the map, in world units
        SetFloat(L.ShadowNormalOffset, 4f * shadow.Radius / _settings.ShadowMapSize);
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

        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(shadow.On ? _shadowTex : _whiteTex);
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
        return draws;
    }
}
