namespace Handful.Platform.Maths;

public struct Keyframe
{
    public float time, value, inTangent, outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }
}

/// <summary>Keyframed curve evaluated by cubic Hermite interpolation; clamped to the end keys outside their range.</summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, (x, y) => x.time.CompareTo(y.time));
    }

    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set
        {
            _keys = (Keyframe[])value.Clone();
            Array.Sort(_keys, (x, y) => x.time.CompareTo(y.time));
        }
    }

    public int length => _keys.Length;
    public Keyframe this[int i] => _keys[i];

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
        => new(new Keyframe(t0, v0, 0f, 0f), new Keyframe(t1, v1, 0f, 0f));

    public static AnimationCurve Constant(float t0, float t1, float v)
        => new(new Keyframe(t0, v), new Keyframe(t1, v));

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;

        int i = 0;
        while (i < k.Length - 2 && t >= k[i + 1].time) i++;
        var a = k[i];
        var b = k[i + 1];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (t - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h10 = s3 - 2f * s2 + s;
        float h11 = s3 - s2;
        // The cubic Hermite written as the chord plus the tangents' departures from it: the same
        // curve, but a segment whose tangents equal its slope is exactly linear, so a straight
        // line from (0, 0) to (1, 1) hands back its input unchanged.
        float rise = b.value - a.value;
        float slope = rise / dt;
        return a.value + rise * s + h10 * dt * (a.outTangent - slope) + h11 * dt * (b.inTangent - slope);
    }
}
