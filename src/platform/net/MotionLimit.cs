namespace Handful.Platform.Net;

/// <summary>
/// How far a remote body may move from one received update to the next: a hand, or what a hand
/// carries or throws, covers at most <see cref="MaxSpeed"/> metres a second of this client's time,
/// plus <see cref="Slack"/> for updates the network bunched. A pose further away is clamped to
/// that reach, so a forged or broken update drags the body along at that pace at worst instead of
/// putting it kilometres away in one frame.
/// </summary>
public struct MotionLimit
{
    public const float MaxSpeed = 20f;
    public const float Slack = 0.5f;

    /// <summary>No body of a scene is this far from its origin: a first pose beyond it is brought onto this bound.</summary>
    public const float Far = 1000f;

    Vector3 _last;
    float _lastAt;
    bool _has;

    /// <summary>Updates that came further than the reach and were clamped.</summary>
    public int Clamped { get; private set; }

    /// <summary>Forgets the last pose (the body was put somewhere by this client, or its sender changed).</summary>
    public void Reset() => _has = false;

    /// <summary><paramref name="position"/>, received at <paramref name="localTime"/>, brought within reach of the last one.</summary>
    public Vector3 Limit(Vector3 position, float localTime)
    {
        if (!_has)
        {
            float from = position.Length();
            if (from > Far && float.IsFinite(from))
            {
                position *= Far / from;
                Clamped++;
            }
            _has = true;
            _last = position;
            _lastAt = localTime;
            return position;
        }
        float reach = Slack + MaxSpeed * MathF.Max(0f, localTime - _lastAt);
        var step = position - _last;
        float d = step.Length();
        if (d > reach && float.IsFinite(d))
        {
            position = _last + step * (reach / d);
            Clamped++;
        }
        _last = position;
        _lastAt = localTime;
        return position;
    }
}
