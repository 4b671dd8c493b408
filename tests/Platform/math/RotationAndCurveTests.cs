using Handful.Platform;

namespace Handful.Platform.Tests.Math;

public sealed class RotationAndCurveTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(-30, 200, 10)]
    [InlineData(89, 10, 350)]
    [InlineData(120, 0, 0)]
    [InlineData(90, 30, 0)] // gimbal lock: the roll folds into the yaw
    [InlineData(-90, 0, 45)]
    public void EulerRoundTripGivesTheSameRotationWithAnglesIn0To360(float x, float y, float z)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(Quat.Angle(q, Quat.Euler(e)) < 0.05f, $"{e} does not give back ({x}, {y}, {z})");
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        // Z first turns +X to +Y; X then tips +Y to +Z; Y finally turns +Z to +X
        var v = Vector3.Transform(Vector3.UnitX, Quat.Euler(90, 90, 90));
        Assert.True(Vector3.Distance(v, Vector3.UnitX) < 1e-5f, v.ToString());
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, Quat.Euler(0, 90, 0)), Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, Quat.Euler(90, 0, 0)), -Vector3.UnitY) < 1e-5f);
    }

    [Fact]
    public void CurveIsHermiteBetweenKeysAndClampedOutside()
    {
        var linear = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(2f, linear.Evaluate(1f), 5);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(4f, linear.Evaluate(3f));

        var ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5); // 3s^2 - 2s^3

        // keys given out of order are sorted; tangents shape the segment
        var c = new AnimationCurve(new Keyframe(1f, 1f, 0f, 0f), new Keyframe(0f, 0f, 0f, 4f));
        Assert.Equal(0.5f + 4f * 0.125f, c.Evaluate(0.5f), 5); // h00*0 + h10*4 + h01*1
        Assert.Equal(1f, c.Evaluate(1f));
    }
}
