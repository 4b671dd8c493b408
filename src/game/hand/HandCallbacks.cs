using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>A segment of a bending finger started touching a new rigid body.</summary>
public delegate void ObjectTouched();

/// <summary>A grab has completed; the argument is the body now held.</summary>
public delegate void ObjectAttached(Rigidbody body);

/// <summary>A held object has been released.</summary>
public delegate void ObjectDetached();

/// <summary>
/// The do-nothing handlers every hand callback starts with, so raising one never finds it empty.
/// One instance per callback type, shared by every controller.
/// </summary>
internal static class HandCallbackDefaults
{
    internal static readonly ObjectTouched Touched = static () => { };
    internal static readonly ObjectAttached Attached = static _ => { };
    internal static readonly ObjectDetached Detached = static () => { };
}
