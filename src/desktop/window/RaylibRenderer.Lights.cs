/*
 * Picks out the sun and packs the usable lamps into flat arrays, four floats to a lamp.
 * GatherLights refills the arrays in place, and MainPass uploads just the first Points entries, so
 * values left further on by an earlier frame are not read. It must run before ShadowPass and
 * MainPass, which both take its result.
 */
using Handful.Platform;

namespace Handful.Desktop.Window;

/// <summary>Light gathering: the sun and up to 8 point or spot lamps, packed as the lit shader reads them.</summary>
internal sealed partial class RaylibRenderer
{
    readonly float[] _pointPos = new float[4 * Shaders.MaxPointLights];
    readonly float[] _pointColor = new float[4 * Shaders.MaxPointLights];
    readonly float[] _pointSpot = new float[4 * Shaders.MaxPointLights];

    /// <summary>The frame's lights: the main directional one and how many lamps were packed.</summary>
    readonly record struct FrameLights(Light? Sun, Vector3 SunDirection, Color SunColor, int Points);

    FrameLights GatherLights(RenderWorld world)
    {
        var sun = world.MainDirectionalLight;
        int points = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled) continue;
            if (l.type == LightType.Directional) continue;
            // Lamps are kept in list order until eight are packed. A skipped lamp does not advance
            // points, so the arrays have no gaps.
            if (points >= Shaders.MaxPointLights || l.intensity <= 0f || l.range <= 0f) continue;
            var p = l.transform.position;
            int o = 4 * points;
            _pointPos[o] = p.X; _pointPos[o + 1] = p.Y; _pointPos[o + 2] = p.Z; _pointPos[o + 3] = l.range;
            _pointColor[o] = l.color.r * l.intensity; _pointColor[o + 1] = l.color.g * l.intensity; _pointColor[o + 2] = l.color.b * l.intensity; _pointColor[o + 3] = 1f;
            if (l.type == LightType.Spot)
            {
                var f = l.transform.forward;
                _pointSpot[o] = f.X; _pointSpot[o + 1] = f.Y; _pointSpot[o + 2] = f.Z;
                // The cosine of half the cone: a spotAngle of 60 gives cos 30°, about 0.866. Other
                // lamps store 0, which the shader reads as no cone.
                _pointSpot[o + 3] = MathF.Cos(l.spotAngle * 0.5f * Mathf.Deg2Rad);
            }
            else { _pointSpot[o] = 0; _pointSpot[o + 1] = 0; _pointSpot[o + 2] = 0; _pointSpot[o + 3] = 0; }
            points++;
        }

        Vector3 sunDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        Color sunColor = Color.black;
        if (sun != null)
        {
            sunDir = sun!.transform.forward;
            sunColor = sun.color * sun.intensity;
        }
        return new FrameLights(sun, sunDir, sunColor, points);
    }
}
