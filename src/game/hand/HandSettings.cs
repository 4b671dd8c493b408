using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>Keeps the forearm from sinking on idle axes while an object is held.</summary>
public struct AxesFixation
{
    /// <summary>Share of the distance back to the anchor position covered each frame.</summary>
    [Range(0f, 1f)] public float Hardness;
    public bool X;
    public bool Y;
    public bool Z;

    public AxesFixation() { }
}

/// <summary>An axis-aligned box the forearm may not leave.</summary>
public struct PositionLimits
{
    public bool UseLimits;
    /// <summary>World: the box is in world coordinates; Self: shifted by the rig's position when the limits are computed.</summary>
    public CoordinateSpace Relativity;
    /// <summary>Full edge lengths of the box.</summary>
    public Vector3 Bounds;
    /// <summary>Centre of the box.</summary>
    public Vector3 BoundsOffset;

    public PositionLimits() { }
}

/// <summary>Forearm settings. Speeds and hardness values act per frame, not per second.</summary>
public struct ForearmConfig
{
    [Tooltip("World: directions along world axes; Self: along the forearm's own axes")]
    public CoordinateSpace MovementRelativity = CoordinateSpace.World;
    [Tooltip("Target speed on each axis for a unit direction component")]
    public Vector3 MovementSpeed = new(8f, 120f, 8f);
    [Tooltip("Share of the gap to the target velocity closed each frame")]
    [Range(0f, 1f)] public float MovementHardness = 0.125f;
    [Tooltip("Degrees added to the forearm's target twist per frame at full input")]
    public float RotationSpeed = 8f;
    [Range(0f, 1f)] public float RotationHardness = 0.6f;
    public AxesFixation FixAxis = new();
    public PositionLimits PositionLimits = new();

    public ForearmConfig() { }
}

/// <summary>Wrist settings.</summary>
public struct WristConfig
{
    [Tooltip("Degrees added to the wrist's target twist per frame at full input")]
    public float RotationSpeed = 8f;
    [Tooltip("Strength of the wrist's rotation spring and easing factor of its return to rest")]
    [Range(0f, 1f)] public float RotationHardness = 0.2f;
    [Tooltip("Keep the last commanded twist instead of easing back to rest")]
    public bool HoldRotation = true;

    public WristConfig() { }
}

/// <summary>Settings shared by all fingers of one hand.</summary>
public struct FingersConfig
{
    public FingerRotationMode RotationMode = FingerRotationMode.Smooth;
    [Tooltip("Bend rate of the finger segments, per second")]
    public float BendSpeed = 8f;
    [Tooltip("Only bodies carrying a PickableObject are registered as touched")]
    public bool AttachPickableOnly = false;
    [Tooltip("Break force of the joint holding a grabbed object; infinity never breaks")]
    public float ForceToDetachObject = float.PositiveInfinity;
    [Tooltip("The fastest the hand's parts send a loose body they touch, in metres per second relative to the part; infinity leaves it to the contact")]
    public float MaxPushSpeed = float.PositiveInfinity;

    public FingersConfig() { }
}
