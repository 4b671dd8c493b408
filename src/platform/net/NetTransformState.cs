namespace Handful.Platform.Net;

/// <summary>
/// The pose of a transform, and optionally the velocities of its body, as one state body.
/// Layout: flags byte, position, rotation, then linear and angular velocity when flagged.
/// </summary>
public struct NetTransformState
{
    public const int PoseSize = 1 + 12 + 16;
    public const int FullSize = PoseSize + 24;
    const byte HasBodyFlag = 1;

    public Vector3 Position;
    public Quaternion Rotation;
    public bool HasBody;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    public readonly int Size => HasBody ? FullSize : PoseSize;

    public readonly int Write(Span<byte> dest)
    {
        var w = new SpanWriter(dest);
        w.Byte(HasBody ? HasBodyFlag : (byte)0);
        w.Vector3(Position); w.Quaternion(Rotation);
        if (HasBody) { w.Vector3(Velocity); w.Vector3(AngularVelocity); }
        return w.Position;
    }

    public static bool TryRead(ReadOnlySpan<byte> data, out NetTransformState state)
    {
        state = default;
        var r = new WireReader(data);
        if (!r.TryByte(out byte flags) || flags > HasBodyFlag) return false;
        if (!r.TryVector3(out state.Position) || !r.TryQuaternion(out state.Rotation)) return false;
        state.HasBody = flags == HasBodyFlag;
        if (state.HasBody && (!r.TryVector3(out state.Velocity) || !r.TryVector3(out state.AngularVelocity))) return false;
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
