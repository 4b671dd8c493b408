using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>The controller commands a scripted run can issue.</summary>
public enum HandCommand
{
    MoveForearm,
    RotateForearm,
    RotateWrist,
    StartBendFingers,
    StartBendFingersNo,
    StopBendFingers,
    StopBendFingers_Disabled,
    StartBendFinger,
    StopBendFinger,
}

/// <summary>One command issued every frame from <see cref="From"/> to <see cref="To"/> (inclusive, counted from the driver's first frame).</summary>
public struct HandScriptStep
{
    public int From;
    public int To;
    public HandCommand Command;
    /// <summary>Direction of a move command.</summary>
    public Vector3 Direction;
    /// <summary>Value of a rotate command.</summary>
    public float Value;
    /// <summary>Finger of a single-finger command.</summary>
    public FingerType Finger;

    public HandScriptStep() { To = -1; }
}

/// <summary>
/// Drives a hand controller from a fixed list of timed commands, for scripted runs and tests
/// where no player input is wired to the hand.
/// </summary>
[UpdateOrder(HandUpdateOrder.Commands)]
public sealed class HandScriptDriver : Behaviour
{
    public HandPhysicsController? Controller;
    public HandScriptStep[] Steps = Array.Empty<HandScriptStep>();

    [Tooltip("In frames without a move step, send a zero move as the player's input does when idle")]
    public bool ZeroMoveWhenIdle = true;

    int _frame;

    /// <summary>Frames run so far.</summary>
    public int Frame => _frame;

    public override void Start()
    {
        if (Controller == null) Controller = GetComponent<HandPhysicsController>();
        if (Controller == null) Log.MissingReference("HandScriptDriver has no Controller to drive", this);
    }

    public override void Update()
    {
        var c = Controller;
        if (c == null) return;
        var steps = Steps;
        bool moved = false;
        for (int i = 0; i < steps.Length; i++)
        {
            ref readonly var s = ref steps[i];
            int to = s.To < s.From ? s.From : s.To;
            if (_frame < s.From || _frame > to) continue;
            Issue(c!, s);
            moved |= s.Command == HandCommand.MoveForearm;
        }
        if (!moved && ZeroMoveWhenIdle) c!.MoveForearm(Vector3.Zero);
        _frame++;
    }

    static void Issue(HandPhysicsController c, in HandScriptStep s)
    {
        switch (s.Command)
        {
            case HandCommand.MoveForearm: c.MoveForearm(s.Direction); break;
            case HandCommand.RotateForearm: c.RotateForearm(s.Value); break;
            case HandCommand.RotateWrist: c.RotateWrist(s.Value); break;
            case HandCommand.StartBendFingers: c.StartBendFingers(); break;
            case HandCommand.StartBendFingersNo: c.StartBendFingersNo(); break;
            case HandCommand.StopBendFingers: c.StopBendFingers(); break;
            case HandCommand.StopBendFingers_Disabled: c.StopBendFingers_Disabled(); break;
            case HandCommand.StartBendFinger: c.StartBendFinger(s.Finger); break;
            case HandCommand.StopBendFinger: c.StopBendFinger(s.Finger); break;
        }
    }
}
