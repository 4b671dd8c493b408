using Handful.Platform;

namespace Handful.Game.Hand;

// Forearm motion: velocity steering, axis fixation while holding, the limit box.
public sealed partial class HandPhysicsController
{
    /// <summary>Records the direction to move in; a zero direction records zero and leaves a pending command pending.</summary>
    public void MoveForearm(Vector3 direction)
    {
        if (Mathf.Approximately(direction.Length(), 0f))
        {
            _curForearmDirection = Vector3.Zero;
            return;
        }
        _curForearmDirection = direction;
        IsForearmMoving = true;
    }

    /// <summary>Recomputes the limit box; a box relative to the rig takes the rig's position now.</summary>
    public void UpdatePositionLimits()
    {
        var limits = Forearm.PositionLimits;
        var half = limits.Bounds * 0.5f;
        _minForearmPos = limits.BoundsOffset - half;
        _maxForearmPos = limits.BoundsOffset + half;
        if (limits.Relativity == CoordinateSpace.Self)
        {
            var c = transform.position;
            _minForearmPos += c;
            _maxForearmPos += c;
        }
    }

    void ControlForearm()
    {
        var part = Parts.Forearm;
        var body = part == null ? null : part!.Rigidbody;
        if (body != null)
        {
            var v = body!.velocity;
            float h = Mathf.Clamp01(Forearm.MovementHardness);
            if (IsForearmMoving)
            {
                var target = GetForearmTargetVelocity(_curForearmDirection);
                if (target.Y < 0f && SettledOnCatch())
                {
                    // the open hand comes to rest over what lies between its fingers instead of
                    // crushing it into the table, from where it would squirt away
                    target.Y = 0f;
                    if (v.Y < 0f) v.Y = 0f;
                }
                body.velocity = v + (target - v) * h;
                var p = part!.transform.position;
                var d = _curForearmDirection;
                if (!Mathf.Approximately(d.X, 0f)) _lastForearmPosition.X = Anchor(_lastForearmPosition.X, p.X, d.X, ref _sinceCommand.X, ref _commandSign.X);
                if (!Mathf.Approximately(d.Y, 0f)) _lastForearmPosition.Y = Anchor(_lastForearmPosition.Y, p.Y, d.Y, ref _sinceCommand.Y, ref _commandSign.Y);
                if (!Mathf.Approximately(d.Z, 0f)) _lastForearmPosition.Z = Anchor(_lastForearmPosition.Z, p.Z, d.Z, ref _sinceCommand.Z, ref _commandSign.Z);
                IsForearmMoving = false;
            }
            else
            {
                body.velocity = v + (Vector3.Zero - v) * h;
            }
        }
        ControlForearmRotation();
    }

    /// <summary>Open and empty, with a loose body right under the palm: the hand sinks no further.</summary>
    bool SettledOnCatch() => AttachedObject == null && Rest != null && Rest!.Count > 0;

    Vector3 GetForearmTargetVelocity(Vector3 direction)
    {
        var s = Forearm.MovementSpeed * direction;
        if (Forearm.MovementRelativity == CoordinateSpace.Self && Parts.Forearm != null)
            return Parts.Forearm!.transform.TransformDirection(s);
        return s;
    }

    // Frames since the last move command on each axis, and which way it went. A wheel gives its
    // notches on single frames with idle frames between, in which the held weight drags the
    // forearm down: an anchor taken afresh at each notch, and pulled back to in the frames after
    // it, would undo every notch, and a held object could never be lifted by wheel. So while the
    // forearm still carries the speed a command gave it, the anchor follows it the way the command
    // went, and a command in the same direction soon after keeps the ground the last one gained;
    // the held weight never moves the anchor.
    (int X, int Y, int Z) _sinceCommand = (CommandRunFrames, CommandRunFrames, CommandRunFrames);
    (float X, float Y, float Z) _commandSign;

    /// <summary>Frames after a command on an axis in which the fixation anchor follows the braking forearm.</summary>
    public const int AnchorFollowFrames = 3;

    /// <summary>Commands this close together, the same way, count as one run (a spin of the wheel).</summary>
    public const int CommandRunFrames = 15;

    static float Follow(float anchor, float at, float sign) => sign > 0f ? MathF.Max(anchor, at) : sign < 0f ? MathF.Min(anchor, at) : anchor;

    static float Anchor(float anchor, float at, float direction, ref int since, ref float sign)
    {
        float s = MathF.Sign(direction);
        float result = since < CommandRunFrames && s == sign ? Follow(anchor, at, s) : at;
        since = 0;
        sign = s;
        return result;
    }

    void TryFixForearmAxes()
    {
        var since = _sinceCommand;
        _sinceCommand = (Math.Min(since.X + 1, CommandRunFrames), Math.Min(since.Y + 1, CommandRunFrames), Math.Min(since.Z + 1, CommandRunFrames));
        if (AttachedObject == null) return;
        var part = Parts.Forearm;
        if (part == null) return;
        var body = part!.Rigidbody;
        if (body == null) return;
        var p = part.transform.position;
        var fix = Forearm.FixAxis;
        float t = Mathf.Clamp01(fix.Hardness);
        if (fix.X && Mathf.Approximately(_curForearmDirection.X, 0f))
        {
            if (since.X < AnchorFollowFrames) _lastForearmPosition.X = Follow(_lastForearmPosition.X, p.X, _commandSign.X);
            else { p.X += (_lastForearmPosition.X - p.X) * t; body!.MovePosition(p); }
        }
        if (fix.Y && Mathf.Approximately(_curForearmDirection.Y, 0f))
        {
            if (since.Y < AnchorFollowFrames) _lastForearmPosition.Y = Follow(_lastForearmPosition.Y, p.Y, _commandSign.Y);
            else { p.Y += (_lastForearmPosition.Y - p.Y) * t; body!.MovePosition(p); }
        }
        if (fix.Z && Mathf.Approximately(_curForearmDirection.Z, 0f))
        {
            if (since.Z < AnchorFollowFrames) _lastForearmPosition.Z = Follow(_lastForearmPosition.Z, p.Z, _commandSign.Z);
            else { p.Z += (_lastForearmPosition.Z - p.Z) * t; body!.MovePosition(p); }
        }
    }

    // The box is kept through the forearm's velocity: a forearm only placed back inside it each
    // frame keeps its speed toward the face, and the palm, which hangs on a joint, runs on past it
    // and tears away from the forearm. The speed toward a face is cut to what reaches the face in
    // the coming frame, for the palm as for the forearm; a forearm that is outside all the same
    // (pushed there) is put back with the palm, so the rig moves as one.
    void ApplyPositionLimits()
    {
        if (!Forearm.PositionLimits.UseLimits) return;
        var part = Parts.Forearm;
        if (part == null) return;
        var t = part!.transform;
        var q = t.position;
        var body = part.Rigidbody;
        var wristPart = Parts.Wrist;
        var wrist = wristPart == null ? null : wristPart!.Rigidbody;
        if (body != null)
        {
            float dt = Time.deltaTime > 0f ? Time.deltaTime : Time.fixedDeltaTime;
            var v = body!.velocity;
            var capped = new Vector3(
                Cap(v.X, q.X, _minForearmPos.X, _maxForearmPos.X, dt),
                Cap(v.Y, q.Y, _minForearmPos.Y, _maxForearmPos.Y, dt),
                Cap(v.Z, q.Z, _minForearmPos.Z, _maxForearmPos.Z, dt));
            if (capped != v)
            {
                body.velocity = capped;
                if (wrist != null)
                {
                    var w = wrist!.velocity;
                    wrist.velocity = new Vector3(capped.X != v.X ? capped.X : w.X, capped.Y != v.Y ? capped.Y : w.Y, capped.Z != v.Z ? capped.Z : w.Z);
                }
            }
        }
        var start = q;
        // each check against the position as the previous correction left it
        if (q.X > _maxForearmPos.X) { q.X = _maxForearmPos.X; t.position = q; }
        if (q.X < _minForearmPos.X) { q.X = _minForearmPos.X; t.position = q; }
        if (q.Y > _maxForearmPos.Y) { q.Y = _maxForearmPos.Y; t.position = q; }
        if (q.Y < _minForearmPos.Y) { q.Y = _minForearmPos.Y; t.position = q; }
        if (q.Z > _maxForearmPos.Z) { q.Z = _maxForearmPos.Z; t.position = q; }
        if (q.Z < _minForearmPos.Z) { q.Z = _minForearmPos.Z; t.position = q; }
        if (q != start && wristPart != null) wristPart!.transform.position += q - start;
    }

    /// <summary>A speed along one axis that does not carry the forearm past either face within <paramref name="dt"/>.</summary>
    static float Cap(float v, float at, float min, float max, float dt)
    {
        if (min > max) return v; // an inverted box pins the axis by position alone
        if (v > 0f && at + v * dt > max) return MathF.Max(0f, (max - at) / dt);
        if (v < 0f && at + v * dt < min) return MathF.Min(0f, (min - at) / dt);
        return v;
    }
}
