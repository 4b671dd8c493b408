namespace Handful.Platform.Physics;

/// <summary>World gravity, ray casts and collision filtering of the current engine's physics world.</summary>
public static class Physics
{
    static PhysicsWorld W => Engine.Current?.Physics ?? throw new InvalidOperationException("No engine is running on this thread");

    public static Vector3 gravity
    {
        get => W.Gravity;
        set => W.Gravity = value;
    }

    /// <summary>Objects on this layer are not hit by ray casts with the default mask (a player's own hand under the pointer).</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(ray.origin, ray.direction, maxDistance, out hit, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(origin, direction, maxDistance, out hit, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.Raycast(origin, direction, maxDistance, out _, layerMask);

    /// <summary>Skips the colliders <paramref name="accept"/> turns down, such as those of the body casting the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, Predicate<Collider> accept)
        => W.Raycast(origin, direction, maxDistance, accept, out hit);

    /// <summary>Stops (or restores) contacts between two colliders; an existing contact is removed at once.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => W.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => W.GetIgnoreCollision(a, b);
}
