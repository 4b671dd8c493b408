/*
 * Checks that a state body names its own layout: ids are claimed through Register, a written body
 * carries its id in the first byte, and reading it as a transform fails under another id.
 */
using Handful.Platform.Net;

namespace Handful.Platform.Tests.Net;

public sealed class StateLayoutsTests
{
    [Fact]
    public void AnIdBelongsToOneLayout()
    {
        Assert.Equal(StateLayouts.Transform, StateLayouts.Register(StateLayouts.Transform, "transform")); // the same pair again
        // The message has to name the layout that already holds the id, so that a clash can be
        // traced.
        var e = Assert.Throws<InvalidOperationException>(() => StateLayouts.Register(StateLayouts.Transform, "a layout of a test"));
        Assert.Contains("transform", e.Message);
        // Zero cannot be claimed: it is what Of gives for an empty body.
        Assert.Throws<ArgumentOutOfRangeException>(() => StateLayouts.Register(0, "nothing"));
    }

    [Fact]
    public void ATransformIsReadOnlyFromABodyThatSaysItIsOne()
    {
        var state = new NetTransformState { Position = new Vector3(1, 2, 3), Rotation = Quaternion.Identity };
        var body = new byte[NetTransformState.PoseSize];
        Assert.Equal(body.Length, state.Write(body));
        Assert.Equal(StateLayouts.Transform, StateLayouts.Of(body));
        Assert.True(NetTransformState.TryRead(body, out var read));
        Assert.Equal(state.Position, read.Position);

        // the same bytes under another layout's id are that layout's, even where they would fit a pose
        body[0] = (byte)(StateLayouts.Transform + 1);
        Assert.False(NetTransformState.TryRead(body, out _));
        Assert.Equal(0, StateLayouts.Of(ReadOnlySpan<byte>.Empty));
    }
}
