namespace Handful.Platform.Physics;

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }

public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

public enum RotationDriveMode { XYAndZ = 0, Slerp = 1 }

/// <summary>Discrete bodies are tested where they are; continuous ones are also swept along their motion, so a fast one does not pass through.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

/// <summary>Spring, damper and force cap of a joint drive.</summary>
public struct JointDrive
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDrive(float spring, float damper, float maxForce = float.MaxValue)
    {
        positionSpring = spring; positionDamper = damper; maximumForce = maxForce;
    }
}

/// <summary>An angular limit in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;

    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0f; contactDistance = 0f; }
}

public struct Ray
{
    public Vector3 origin;
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.Normalized();
    }

    public Vector3 direction
    {
        get => _direction;
        set => _direction = value.Normalized();
    }

    public override string ToString() => $"Origin: {origin}, Dir: {_direction}";
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public Rigidbody? rigidbody => collider == null ? null : collider.attachedRigidbody;
    public Transform transform => collider.transform;
}

/// <summary>Friction and bounce of a collider's surface.</summary>
public sealed class PhysicMaterial
{
    public string name = "";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
}
