using Handful.Platform.Net;

namespace Handful.Rooms.Tests;

/// <summary>The newest state of an object read as a transform, as these tests send them (the client keeps bodies of any layout undecoded).</summary>
static class NetObjectStates
{
    public static bool HasTransform(this NetObject o) => NetTransformState.TryRead(o.LastPayload, out _);

    public static NetTransformState Transform(this NetObject o)
    {
        Assert.True(NetTransformState.TryRead(o.LastPayload, out var st), $"the newest state of {o} is no transform");
        return st;
    }
}
