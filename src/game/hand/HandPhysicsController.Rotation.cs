using Handful.Platform;

namespace Handful.Game.Hand;

// Forearm and wrist twist about their joints' X axes, through the joints' slerp drives.
public sealed partial class HandPhysicsController
{
    /// <summary>Adds value (clamped to [-1, 1]) times the forearm's rotation speed to its target twist, within the joint's limits.</summary>
    public void RotateForearm(float value)
    {
        _curForearmTargetRotation = AddTwist(_curForearmTargetRotation, value, Forearm.RotationSpeed, Parts.Forearm);
        IsForearmRotating = true;
    }

    /// <summary>Adds value (clamped to [-1, 1]) times the wrist's rotation speed to its target twist, within the joint's limits.</summary>
    public void RotateWrist(float value)
    {
        _curWristTargetRotation = AddTwist(_curWristTargetRotation, value, Wrist.RotationSpeed, Parts.Wrist);
        IsWristRotating = true;
    }

    static float AddTwist(float current, float value, float speed, HandPart? part)
    {
        current += Mathf.Clamp(value, -1f, 1f) * speed;
        var joint = part == null ? null : part!.Joint;
        if (joint == null) return current;
        float low = joint!.lowAngularXLimit.limit, high = joint.highAngularXLimit.limit;
        if (current < low) current = low;
        else if (current > high) current = high;
        return current;
    }

    void ControlForearmRotation()
    {
        if (!IsForearmRotating) return;
        var joint = Parts.Forearm == null ? null : Parts.Forearm!.Joint;
        if (joint != null) joint!.targetRotation = Quat.Euler(_curForearmTargetRotation, 0f, 0f);
        IsForearmRotating = false;
    }

    void ControlWrist()
    {
        var joint = Parts.Wrist == null ? null : Parts.Wrist!.Joint;
        if (IsWristRotating)
        {
            if (joint != null) joint!.targetRotation = Quat.Euler(_curWristTargetRotation, 0f, 0f);
            IsWristRotating = false;
            return;
        }
        if (Wrist.HoldRotation || joint == null) return;
        var q = joint!.targetRotation;
        joint.targetRotation = Quat.Lerp(q, Quaternion.Identity, Mathf.Clamp01(Wrist.RotationHardness));
        // signed, so an eased twist below zero continues from there instead of jumping to the upper limit
        _curWristTargetRotation = Signed(Quat.ToEuler(joint.targetRotation).X);
    }

    static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>A copy of <paramref name="jointDrive"/> with its position spring replaced.</summary>
    static JointDrive GetJointDrive(JointDrive jointDrive, float spring)
    {
        var drive = jointDrive;
        drive.positionSpring = spring;
        return drive;
    }

    void InitRotationSpring(HandPart? part, float hardness, string what)
    {
        if (part == null) return;
        var joint = part!.Joint;
        var body = part.Rigidbody;
        if (joint == null || body == null)
        {
            Log.MissingComponent($"The {what} part '{part.name}' needs a rigid body and a configurable joint", this);
            return;
        }
        float spring = Mathf.Lerp(0f, body!.mass * 10000f, Mathf.Clamp01(hardness));
        joint!.slerpDrive = GetJointDrive(joint.slerpDrive, spring);
    }
}
