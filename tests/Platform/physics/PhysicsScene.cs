/*
 * Builds the floor and boxes of the physics tests and advances the engine in fixed steps.
 */
using Handful.Platform;

namespace Handful.Platform.Tests.Physics;

/// <summary>Small builders for physics fixtures.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Seconds a step: 50 steps make one second.
    /// </summary>
    public const float Step = 0.02f;

    public static GameObject Floor(float y = 0f)
    {
        var go = new GameObject("Floor");
        // The slab is 1 thick, so its centre lies half a unit below y and its top face exactly at
        // y.
        go.transform.position = new Vector3(0f, y - 0.5f, 0f);
        go.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        return go;
    }

    /// <summary>
    /// The size is the full edge, so a box rests on the default floor with its centre at size / 2.
    /// </summary>
    public static Rigidbody Box(string name, Vector3 position, float size = 1f, float mass = 1f, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    public static void Run(Engine engine, int steps)
    {
        for (int i = 0; i < steps; i++) engine.Tick(Step);
    }
}
