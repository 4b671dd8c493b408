using Handful.Desktop.Window;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Desktop.Tests.Window;

public sealed class ProjectionTests
{
    static Vector4 Clip(Vector3 p, Matrix4x4 m) => Vector4.Transform(new Vector4(p, 1f), m);

    [Fact]
    public void ViewMirrorsOurForwardIntoOpenGlDepthRange()
    {
        using var engine = GameHost.Bare();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;
        cam.transform.position = new Vector3(1, 2, 3);
        var vp = cam.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1) * RaylibRenderer.GlProjection(cam, 16f / 9f);

        // straight ahead along our +Z: the centre of the screen, depth -1 at the near plane and +1 at the far one
        var near = Clip(cam.transform.position + new Vector3(0, 0, 0.5f), vp);
        var far = Clip(cam.transform.position + new Vector3(0, 0, 100f), vp);
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
        Assert.Equal(0f, near.X / near.W, 3);
        // +X is to the right and +Y up on screen, as the engine's screen points say
        var right = Clip(cam.transform.position + new Vector3(1, 0, 5), vp);
        var up = Clip(cam.transform.position + new Vector3(0, 1, 5), vp);
        Assert.True(right.X / right.W > 0);
        Assert.True(up.Y / up.W > 0);
        // and it agrees with the camera's own screen mapping
        var world = cam.transform.position + new Vector3(1.5f, -0.7f, 6f);
        var c = Clip(world, vp);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(screen.X, (c.X / c.W + 1f) * 0.5f * Screen.width, 1);
        Assert.Equal(screen.Y, (c.Y / c.W + 1f) * 0.5f * Screen.height, 1);
        // behind the camera is clipped
        var behind = Clip(cam.transform.position - new Vector3(0, 0, 2), vp);
        Assert.True(behind.W < 0);
    }

    [Fact]
    public void SunViewCoversTheSceneInsideTheDepthRange()
    {
        using var engine = GameHost.Bare();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var scene = new Bounds(new Vector3(2, 1, -3), new Vector3(20, 4, 20));
        var dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var m = RaylibRenderer.LightMatrix(dir, scene, cam, 40f, out float radius);
        Assert.True(radius >= scene.extents.Length() - 1e-3f);
        foreach (var corner in new[] { scene.min, scene.max, new Vector3(scene.min.X, scene.max.Y, scene.min.Z), new Vector3(scene.max.X, scene.min.Y, scene.max.Z) })
        {
            var c = Clip(corner, m);
            Assert.InRange(c.X / c.W, -1f, 1f);
            Assert.InRange(c.Y / c.W, -1f, 1f);
            Assert.InRange(c.Z / c.W, -1f, 1f);
        }
        // nearer the sun means smaller depth
        var centre = Clip(scene.center, m);
        var towardSun = Clip(scene.center - dir * 3f, m);
        Assert.True(towardSun.Z / towardSun.W < centre.Z / centre.W);
    }
}
