namespace Handful.Platform;

/// <summary>A state machine defined in content that reacts to named events.</summary>
public class StateMachine : Behaviour
{
    /// <summary>Name of the machine, for finding one among several on an object.</summary>
    public string machineName = "";

    /// <summary>Delivers a named event; the active state's transition on that event fires.</summary>
    public virtual void SendEvent(string eventName)
    {
        Log.Info($"{name}: event \"{eventName}\"", this);
    }
}
