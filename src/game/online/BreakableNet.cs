using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// A breakable body in a room: it breaks where it is simulated (the master, for the range's
/// bottles), which tells the others; they break their copy, pieces and all. Made whole again by
/// the master's reset, it tells them that too. The service keeps the last word for late joiners.
/// </summary>
public sealed class BreakableNet : Behaviour, INetBehaviour
{
    Breakable? _breakable;
    NetView? _view;
    readonly Action<Breakable> _onBroke, _onRestored;
    Vector3 _lastDirection = Vector3.UnitZ;

    public BreakableNet()
    {
        _onBroke = b => Tell(true);
        _onRestored = b => Tell(false);
    }

    public void OnNetBind(NetView view)
    {
        _view = view;
        _breakable = GetComponent<Breakable>();
        if (_breakable == null) return;
        _breakable!.BrokeHere += _onBroke;
        _breakable.Restored += _onRestored;
    }

    public void OnNetUnbind(NetView view)
    {
        if (_breakable != null)
        {
            _breakable!.BrokeHere -= _onBroke;
            _breakable.Restored -= _onRestored;
        }
        _view = null;
    }

    public void OnNetOwnershipChanged(NetView view) { }

    void Tell(bool broken)
    {
        var view = _view;
        var b = _breakable;
        if (view == null || b == null || !view!.IsMine) return;
        if (broken) _lastDirection = b!.LastBreakDirection;
        Span<byte> body = stackalloc byte[ShotWire.BreakSize];
        ShotWire.WriteBreak(body, broken, _lastDirection);
        view.SendState(body);
    }

    public void OnNetState(NetView view, ReadOnlySpan<byte> payload)
    {
        var b = _breakable;
        if (b == null || view.IsMine || !ShotWire.TryReadBreak(payload, out bool broken, out var direction)) return;
        if (broken) b!.Break(direction);
        else b!.Restore();
    }
}
