namespace Handful.Platform.Net;

/// <summary>
/// The pose of a transform, and optionally the velocities of its body, as one state body.
/// Layout: the <see cref="StateLayouts.Transform"/> id, flags byte, position, rotation, then linear
/// and angular velocity when flagged, then the sender's clock when flagged (for showing the motion
/// from an interpolation buffer).
/// </summary>
public struct NetTransformState
{
    public const int PoseSize = 1 + 1 + 12 + 16;
    public const int FullSize = PoseSize + 24 + 4;
    const byte HasBodyFlag = 1;
    const byte HasTimeFlag = 2;

    public Vector3 Position;
    public Quaternion Rotation;
    public bool HasBody;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public bool HasTime;
    /// <summary>The sender's clock when the pose was taken.</summary>
    public float Time;

    public readonly int Size => PoseSize + (HasBody ? 24 : 0) + (HasTime ? 4 : 0);

    public readonly int Write(Span<byte> dest)
    {
        var w = new SpanWriter(dest);
        w.Byte(StateLayouts.Transform);
        w.Byte((byte)((HasBody ? HasBodyFlag : 0) | (HasTime ? HasTimeFlag : 0)));
        w.Vector3(Position); w.Quaternion(Rotation);
        if (HasBody) { w.Vector3(Velocity); w.Vector3(AngularVelocity); }
        if (HasTime) w.Float(Time);
        return w.Position;
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out NetTransformState state)
    {
        state = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte layout) || layout != StateLayouts.Transform) return false;
        if (!r.TryByte(out byte flags) || (flags & ~(HasBodyFlag | HasTimeFlag)) != 0) return false;
        if (!r.TryVector3(out state.Position) || !r.TryQuaternion(out state.Rotation)) return false;
        state.HasBody = (flags & HasBodyFlag) != 0;
        state.HasTime = (flags & HasTimeFlag) != 0;
        if (state.HasBody && (!r.TryVector3(out state.Velocity) || !r.TryVector3(out state.AngularVelocity))) return false;
        if (state.HasTime && (!r.TryFloat(out state.Time) || !float.IsFinite(state.Time))) return false;
        return r.End;
    }

    ref struct SpanWriter(Span<byte> dest)
    {
        readonly Span<byte> _dest = dest;
        public int Position;
        public void Byte(byte b) => _dest[Position++] = b;
        public void Float(float f) { System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(_dest.Slice(Position, 4), f); Position += 4; }
        public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
        public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }
    }
}
