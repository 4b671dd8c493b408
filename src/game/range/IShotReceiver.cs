namespace Handful.Game.Range;

/// <summary>A component that reacts when a shot hits its object (after the impulse has been applied).</summary>
public interface IShotReceiver
{
    void OnShot(Vector3 point, Vector3 direction, float impulse);
}
