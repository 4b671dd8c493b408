using Handful.Platform;

namespace Handful.Platform.Tests.Core;

/// <summary>Counts the pointer presses and releases that reach its object.</summary>
sealed class Clickable : Behaviour
{
    public int Downs, Ups;
    public override void OnMouseDown() => Downs++;
    public override void OnMouseUp() => Ups++;

    /// <summary>A main camera and a wall filling its view, so every press the scene receives lands on the wall.</summary>
    public static Clickable WallFillingTheView()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0f, 0f, 10f);
        wall.AddComponent<BoxCollider>().size = new Vector3(200f, 200f, 1f);
        return wall.AddComponent<Clickable>();
    }
}
