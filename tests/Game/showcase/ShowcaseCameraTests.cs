using Handful.Game.Showcase;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Showcase;

public sealed class ShowcaseCameraTests
{
    [Fact]
    public void RotatesOnlyWhileButtonHeldWithPitchAgainstPointer()
    {
        using var engine = GameHost.Bare();
        var rot = new GameObject("Pivot").AddComponent<SphericalRotation>();
        rot.m_RotationSpeed = 10f;
        engine.Tick(0.1f);
        engine.InputState.AddPointerDelta(new Vector2(20, 30));
        engine.Tick(0.1f);
        Assert.Equal(Quaternion.Identity, rot.transform.localRotation);

        engine.InputState.SetKey(KeyCode.Mouse0, true);
        engine.InputState.AddPointerDelta(new Vector2(0, 30)); // Mouse Y = 3, pointer up
        engine.Tick(0.1f);
        var e = rot.transform.localEulerAngles;
        Assert.Equal(360f - 10f * 0.1f * 3f, e.X, 3); // negative pitch
        engine.InputState.AddPointerDelta(new Vector2(20, 0)); // Mouse X = 2
        var before = rot.transform.localRotation;
        engine.Tick(0.1f);
        var expected = before * Quat.Euler(0f, 10f * 0.1f * 2f, 0f);
        Assert.True(Quat.Angle(expected, rot.transform.localRotation) < 1e-3f);
    }

    [Theory]
    // minDistance, maxDistance, scroll notches per frame, frames, expected travel
    [InlineData(0.25f, 1f, 1, 5, 0.3f)]    // forward stops once past the limit (one step overshoot)
    [InlineData(1f, 0.25f, -1, 5, -0.3f)]  // backward likewise
    [InlineData(0f, 1f, 1, 3, 0f)]         // no forward travel at all from a zero limit
    [InlineData(0f, 1f, -1, 2, -0.2f)]     // while backward works
    [InlineData(1f, 1f, 0, 3, 0f)]         // no scroll, no move
    public void TravelLimitsAreTestedBeforeTheMove(float min, float max, int notches, int frames, float expected)
    {
        using var engine = GameHost.Bare();
        var cam = new GameObject("Cam").AddComponent<CameraMovement>();
        cam.m_ScrollSpeed = 1f;
        cam.m_MinDistance = min;
        cam.m_MaxDistance = max;
        engine.Tick(0.02f);
        for (int i = 0; i < frames; i++)
        {
            engine.InputState.AddScroll(notches);
            engine.Tick(0.02f);
        }
        Assert.Equal(expected, cam.m_CurrentPos, 4);
        Assert.Equal(expected, cam.transform.position.Z, 4);
    }
}
