using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>
/// Keeps its camera on a sphere around a target, looking at a point <see cref="yOffset"/> above it.
/// Pointer motion orbits (pitch within limits), the wheel zooms in proportion to the distance,
/// and holding the primary button freezes the camera.
/// </summary>
public sealed class cameraRotateAroundTarget : Behaviour
{
    public Transform? target;
    public float distance = 10f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public int yMinLimit = -20;
    public int yMaxLimit = 80;
    public int zoomRate = 25;
    public float yOffset;

    [Tooltip("Turn only while the primary button drags over the scene itself, so the pointer can travel to a control or a widget without swinging the view; a press that starts on one belongs to it.")]
    public bool DragToOrbit;

    float x;
    float y;

    public float Yaw => x;
    public float Pitch => y;

    public override void Start()
    {
        var named = GameObject.Find("Camera Target");
        if (named != null) target = named.transform;
        var angles = transform.eulerAngles;
        x = angles.Y;
        // read back in [0, 360): a camera placed looking up (pitch -10) reads 350, which the limits would clamp to the top
        y = angles.X > 180f ? angles.X - 360f : angles.X;
    }

    public override void Update()
    {
        var input = Input.State;
        bool held = Input.GetMouseButton(0);
        bool turn;
        if (DragToOrbit)
        {
            turn = held && !input.pointerArbiter.Captured && !input.pointerArbiter.OverlayOwnsPress;
        }
        else
        {
            if (held) return;
            turn = true;
        }
        if (target == null) return;

        float dt = Time.deltaTime;
        if (turn)
        {
            x += Input.GetAxis("Mouse X") * xSpeed * dt;
            y -= Input.GetAxis("Mouse Y") * ySpeed * dt;
        }
        distance -= Input.GetAxis("Mouse ScrollWheel") * dt * zoomRate * MathF.Abs(distance);
        y = ClampAngle(y, yMinLimit, yMaxLimit);

        var rotation = Quat.Euler(y, x, 0f);
        var lookAt = target.position + new Vector3(0f, yOffset, 0f);
        var position = Vector3.Transform(new Vector3(0f, 0f, -distance), rotation) + lookAt;
        transform.rotation = rotation;
        transform.position = position;
    }

    /// <summary>Wraps once below -360 or above 360 (strictly), then clamps.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Mathf.Clamp(angle, min, max);
    }
}
