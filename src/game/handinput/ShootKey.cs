using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// The desktop's Shoot button: the key going down does what pressing the on-screen Shoot button
/// does (the index finger opens), the key coming up what releasing it does (the hand closes
/// again), so a held gun fires as the key comes up.
/// </summary>
[UpdateOrder(HandUpdateOrder.Commands)]
public sealed class ShootKey : Behaviour
{
    public KeyCode Key = KeyCode.E;

    HandPhysicsStandaloneInput? _input;

    HandPhysicsStandaloneInput? HandInput
    {
        get
        {
            if (_input == null) _input = GetComponent<HandPhysicsStandaloneInput>();
            return _input;
        }
    }

    public override void Update()
    {
        var hand = HandInput;
        if (hand == null || !hand!.ControlsEnabled) return;
        var input = Input.State;
        if (input.GetKeyDown(Key)) hand.ShootBend();
        else if (input.GetKeyUp(Key)) hand.ShootBendStop();
    }
}
