using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>Turns the world's gravity along a world axis; scene action lists (such as a button's) call it.</summary>
public class PhysicsExampleController : Behaviour
{
    const float G = 9.81f;

    public void SetGravityDown() => Physics.gravity = new Vector3(0f, -G, 0f);
    public void SetGravityUp() => Physics.gravity = new Vector3(0f, G, 0f);
    public void SetGravityLeft() => Physics.gravity = new Vector3(-G, 0f, 0f);
    public void SetGravityRight() => Physics.gravity = new Vector3(G, 0f, 0f);
}
