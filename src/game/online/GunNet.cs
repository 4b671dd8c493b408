using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// A gun in a room. The client whose hand fires it (the gun's controller while held) sends the
/// shot to everyone; every client shows and sounds it, and each applies the hits on the bodies it
/// simulates, so the master resolves the range's own targets, cans and bottles for all.
/// </summary>
public sealed class GunNet : Behaviour, INetBehaviour
{
    [Tooltip("A shot rides on the unreliable state stream: it is sent this many frames running.")]
    public int Repeats = 3;

    [Tooltip("Seconds a shot waits for the gun's control to arrive before it is dropped.")]
    public float MaxWait = 1f;

    [Tooltip("Metres a heard shot's origin may lie from the muzzle of the gun as shown here (it trails the holder's hand a little).")]
    public float MaxMuzzleGap = 1f;

    [Tooltip("Heard shots that may come closer together than the gun's fire interval (the network bunches them); past them, one an interval.")]
    public float ShotBurst = 2f;

    Gun? _gun;
    NetView? _view;
    bool _heardAny;
    GunShot _pending;
    int _sendsLeft;
    float _firedAt;
    bool _knowsCount;
    float _allowance, _allowanceAt;
    readonly Action<Gun, GunShot> _onFired;
    readonly Predicate<Rigidbody> _simulates;

    public GunNet()
    {
        _onFired = OnFired;
        _simulates = SimulatedHere;
    }

    /// <summary>Shots heard from other clients and set off here.</summary>
    public int ShotsHeard { get; private set; }

    /// <summary>Heard shots refused: not from the gun's holder, out of step with its count, too fast, or away from its muzzle.</summary>
    public int ShotsRefused { get; private set; }

    public void OnNetBind(NetView view)
    {
        _view = view;
        _gun = GetComponent<Gun>();
        _heardAny = false;
        _knowsCount = false;
        _allowance = ShotBurst;
        _allowanceAt = Time.time;
        _sendsLeft = 0;
        if (_gun == null) return;
        _gun!.Fired += _onFired;
        _gun.SimulatesHere = _simulates;
        // states that came before this scene had the gun (a joiner's, a player's back from the
        // menu) were the service's copies: the last shot among them is the gun's count so far
        var id = view.Identity;
        if (id != null && !id.IsMine && Platform.Net.ShotNumbers.TryRead(id.LastShotPayload, out int counted))
        {
            _gun.CountShots(counted);
            _knowsCount = true;
            _heardAny = true;
        }
    }

    public void OnNetUnbind(NetView view)
    {
        if (_gun != null)
        {
            _gun!.Fired -= _onFired;
            _gun.SimulatesHere = null;
        }
        _view = null;
    }

    public void OnNetOwnershipChanged(NetView view) { }

    /// <summary>A body this client moves: its own (not shared), or a shared one it controls.</summary>
    static bool SimulatedHere(Rigidbody body)
    {
        var view = body.GetComponent<NetView>();
        return view == null || view!.Identity == null || view.IsMine;
    }

    void OnFired(Gun gun, GunShot shot)
    {
        _knowsCount = true;
        _pending = shot;
        _sendsLeft = Math.Max(1, Repeats);
        _firedAt = Time.unscaledTime;
    }

    public override void Update()
    {
        var view = _view;
        if (_sendsLeft <= 0 || view == null) return;
        if (!view!.IsMine)
        {
            // the hand took the gun a moment ago and its control is still on the way
            if (Time.unscaledTime - _firedAt > MaxWait) _sendsLeft = 0;
            return;
        }
        Span<byte> body = stackalloc byte[ShotWire.ShotSize];
        ShotWire.WriteShot(body, _pending);
        if (view.SendState(body)) _sendsLeft--;
    }

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        // the first body a client hears of an object is the service's copy of its last one: a
        // shot in it went off before this client came, and is counted, not shown
        bool first = !_heardAny;
        _heardAny = true;
        var gun = _gun;
        if (gun == null || view.IsMine || !ShotWire.TryReadShot(payload, out var shot)) return;
        int step = Platform.Net.ShotNumbers.Step(gun!.Shots, shot.Number);
        if (step <= 0) return; // a repeat of a shot already set off
        if (first)
        {
            gun.CountShots(shot.Number);
            _knowsCount = true;
            return;
        }
        // A count this client never heard (it came after the gun's last shot) is taken from the
        // first shot heard: the service has held that number to the gun's own count.
        if (_knowsCount && step > Platform.Net.ShotNumbers.MaxStep)
        {
            ShotsRefused++;
            return;
        }
        if (!FromHolder(view))
        {
            // not counted either: a repeat that comes after the hold's news is looked at anew
            ShotsRefused++;
            return;
        }
        _knowsCount = true;
        if (!NearMuzzle(gun, shot) || !WithinRate(gun))
        {
            // the number passed the service, so the count goes on; the shot is not set off here
            ShotsRefused++;
            gun.CountShots(shot.Number);
            return;
        }
        ShotsHeard++;
        gun.Discharge(shot);
    }

    static bool FromHolder(NetView view)
    {
        var id = view.Identity;
        return id != null && id.IsHeld;
    }

    bool NearMuzzle(Gun gun, in GunShot shot) =>
        Vector3.DistanceSquared(gun.transform.TransformPoint(gun.Muzzle), shot.Origin) <= MaxMuzzleGap * MaxMuzzleGap;

    /// <summary>A budget of shots that refills once a fire interval, up to a small burst.</summary>
    bool WithinRate(Gun gun)
    {
        float now = Time.time;
        float interval = Math.Max(gun.FireInterval, 1e-3f);
        _allowance = Math.Min(ShotBurst, _allowance + (now - _allowanceAt) / interval);
        _allowanceAt = now;
        if (_allowance < 1f) return false;
        _allowance -= 1f;
        return true;
    }
}
