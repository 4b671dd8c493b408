using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// Follows the hand: every physics step the camera covers a fixed share of the way to a point
/// at a world-space offset from its target. Only the position moves; the orientation stays as
/// the scene set it, so a twisting forearm never swings the view.
/// </summary>
public sealed class HandPhysicsCamera : Behaviour
{
    [Tooltip("The object to follow; without it the camera stays where it is.")]
    public Transform? CameraTarget;

    [Range(0f, 1f)]
    [Tooltip("Share of the remaining distance covered per physics step.")]
    public float FollowTargetSpeed = 0.2f;

    [Tooltip("Where the camera rests relative to the target, in world axes.")]
    public Vector3 PositionOffset = new(0f, 8f, 5f);

    Camera? _camera;
    bool _reportedNoCamera;

    public override void Awake() => CheckCamera();

    public override void FixedUpdate()
    {
        var target = CameraTarget;
        if (target == null) return;
        var self = transform;
        Vector3 p = self.position;
        Vector3 q = target.position + PositionOffset;
        float t = Mathf.Clamp01(FollowTargetSpeed);
        if (!(t > 0f)) return; // zero, negative or not a number: the camera stays
        self.position = p + (q - p) * t;
    }

    void CheckCamera()
    {
        if (_camera != null) return;
        _camera = GetComponent<Camera>();
        if (_camera != null || _reportedNoCamera) return;
        _reportedNoCamera = true;
        Log.MissingComponent($"HandPhysicsCamera on '{gameObject.path}' needs a Camera on the same object", this);
    }
}
