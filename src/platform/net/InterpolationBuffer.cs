namespace Handful.Platform.Net;

/// <summary>
/// The poses of a remote object (one or more bodies) as its controller sent them, stamped with
/// the controller's clock, and shown a little behind: a steady move on the sender's screen stays
/// steady here although updates arrive unevenly, out of order or not at all. A sample lies
/// between the two updates around the shown time; past the newest (a lost update) it carries on
/// along the last two updates' motion for up to <see cref="MaxExtrapolation"/>, then eases back
/// to the newest pose: a sender that fell silent is shown where it was last heard of.
/// </summary>
public sealed class InterpolationBuffer
{
    readonly int _bodies;
    readonly float[] _times;
    readonly Vector3[] _positions;
    readonly Quaternion[] _rotations;
    int _count;
    // _offset is the clock the shown time runs on; _target is where the link's delay says it
    // should be. The one follows the other only as local time passes between samples.
    float _offset, _target, _lastSampled;
    bool _hasOffset;

    public InterpolationBuffer(int bodies, int capacity = 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bodies, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 2);
        _bodies = bodies;
        _times = new float[capacity];
        _positions = new Vector3[capacity * bodies];
        _rotations = new Quaternion[capacity * bodies];
    }

    /// <summary>Seconds the shown pose lags the newest update's time; about two send intervals.</summary>
    public float Delay { get; set; } = 0.1f;

    /// <summary>Longest stretch past the newest update that the motion is carried on.</summary>
    public float MaxExtrapolation { get; set; } = 0.25f;

    /// <summary>
    /// How much faster or slower than the local clock the shown time may run while it settles on
    /// the link's delay: the shown motion's speed is never off by more than this share.
    /// </summary>
    public float ClockSlew { get; set; } = 0.04f;

    /// <summary>Updates kept now.</summary>
    public int Count => _count;

    /// <summary>Updates refused: older than everything kept, or at a time already held.</summary>
    public int Dropped { get; private set; }

    /// <summary>Forgets every update (the object was put somewhere else).</summary>
    public void Clear()
    {
        _count = 0;
        _hasOffset = false;
    }

    /// <summary>
    /// Keeps an update sent at <paramref name="senderTime"/> (the controller's clock) and received at
    /// <paramref name="localTime"/> (this client's), in order of the sender's time.
    /// </summary>
    public bool Add(float senderTime, float localTime, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Quaternion> rotations)
    {
        if (positions.Length < _bodies || rotations.Length < _bodies || !float.IsFinite(senderTime) || !float.IsFinite(localTime)) return false;
        TrackClock(localTime - senderTime, localTime);
        int at = _count;
        while (at > 0 && _times[at - 1] > senderTime) at--;
        if ((at > 0 && _times[at - 1] == senderTime) || (at == 0 && _count == _times.Length))
        {
            Dropped++;
            return false;
        }
        if (_count == _times.Length)
        {
            // full: the oldest goes
            Shift(1, 0, _count - 1);
            _count--;
            at--;
        }
        Shift(at, at + 1, _count - at);
        _times[at] = senderTime;
        for (int b = 0; b < _bodies; b++)
        {
            _positions[at * _bodies + b] = positions[b];
            _rotations[at * _bodies + b] = rotations[b];
        }
        _count++;
        return true;
    }

    // The link's delay is the lowest seen lately: a late (reordered or queued) update shows a
    // longer one. The estimate heads for a shorter delay at once and for a longer one slowly, and
    // never faster than the slew allows, so the shown time runs at nearly the local clock's pace
    // instead of jumping with each update.
    void TrackClock(float offset, float localTime)
    {
        if (!_hasOffset) { _offset = _target = offset; _lastSampled = localTime; _hasOffset = true; return; }
        _target = offset < _target ? offset : _target + (offset - _target) * 0.02f;
    }

    // Moved at each sample by no more than the slew allows for the local time since the last one:
    // moved as each update arrives instead, the shown time stepped there, and a sample just after
    // a late batch of updates showed the motion faster or slower than the slew permits.
    void SlewClock(float localTime)
    {
        float most = ClockSlew * MathF.Max(0f, localTime - _lastSampled);
        _offset += Math.Clamp(_target - _offset, -most, most);
        _lastSampled = MathF.Max(_lastSampled, localTime);
    }

    /// <summary>The sender's time shown at this local time.</summary>
    public float ShownTime(float localTime) => localTime - _offset - Delay;

    /// <summary>The poses shown at <paramref name="localTime"/>; false before the first update.</summary>
    public bool Sample(float localTime, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        if (_count == 0) return false;
        SlewClock(localTime);
        float t = ShownTime(localTime);
        int last = _count - 1;
        if (_count == 1 || t <= _times[0])
        {
            Copy(t <= _times[0] ? 0 : last, positions, rotations);
            return true;
        }
        if (t >= _times[last])
        {
            // past the newest: carry the last motion on for a while, then go back to the newest.
            // Two updates further apart than that are a start from rest, not a motion to carry on.
            int prev = last - 1;
            float span = _times[last] - _times[prev];
            float max = MaxExtrapolation, over = t - _times[last];
            float ahead = over <= max ? over : MathF.Max(0f, 2f * max - over);
            Blend(prev, last, span > 0f && span <= max ? 1f + ahead / span : 1f, positions, rotations);
            return true;
        }
        int i = 1;
        while (_times[i] < t) i++;
        float a = (t - _times[i - 1]) / (_times[i] - _times[i - 1]);
        Blend(i - 1, i, a, positions, rotations);
        return true;
    }

    void Blend(int from, int to, float a, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        for (int b = 0; b < _bodies; b++)
        {
            var p0 = _positions[from * _bodies + b];
            var p1 = _positions[to * _bodies + b];
            positions[b] = p0 + (p1 - p0) * a;
            var q0 = _rotations[from * _bodies + b];
            var q1 = _rotations[to * _bodies + b];
            if (Quaternion.Dot(q0, q1) < 0f) q1 = -q1;
            // past the newest only the position runs on; a turn is held where it was last sent
            rotations[b] = Quaternion.Normalize(Quaternion.Lerp(q0, q1, MathF.Min(a, 1f)));
        }
    }

    void Copy(int index, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        for (int b = 0; b < _bodies; b++)
        {
            positions[b] = _positions[index * _bodies + b];
            rotations[b] = _rotations[index * _bodies + b];
        }
    }

    void Shift(int from, int to, int count)
    {
        if (count <= 0) return;
        Array.Copy(_times, from, _times, to, count);
        Array.Copy(_positions, from * _bodies, _positions, to * _bodies, count * _bodies);
        Array.Copy(_rotations, from * _bodies, _rotations, to * _bodies, count * _bodies);
    }
}
