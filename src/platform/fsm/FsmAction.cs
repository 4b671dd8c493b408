namespace Handful.Platform.Fsm;

/// <summary>What one entry action of a state does.</summary>
public enum FsmActionKind
{
    /// <summary>Runs the configured method calls (<see cref="FsmAction.call"/>).</summary>
    CallMethod,
    /// <summary>Sends <see cref="FsmAction.eventName"/> to this machine, or to the machine on <see cref="FsmAction.target"/>.</summary>
    SendEvent,
    /// <summary>Sets <see cref="FsmAction.target"/> (or this object) active or inactive.</summary>
    SetActive,
    /// <summary>Loads <see cref="FsmAction.scene"/> at the end of the frame.</summary>
    LoadScene,
    /// <summary>After <see cref="FsmAction.seconds"/>, sends <see cref="FsmAction.eventName"/> to this machine, unless the state was left first.</summary>
    Wait,
}

/// <summary>
/// One entry action of a state. A plain record of settings so content can fill it; only the
/// fields its <see cref="kind"/> uses are read.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The content field kind and the factory methods keep their familiar names; only C# reads them")]
[Serializable]
public sealed class FsmAction
{
    public FsmActionKind kind;

    /// <summary>CallMethod: the calls to make, in order.</summary>
    public PersistentEvent call = new();

    /// <summary>SendEvent, Wait: the event to send.</summary>
    public string eventName = "";

    /// <summary>SendEvent: the object whose machine receives the event (none: this machine). SetActive: the object to switch (none: this object).</summary>
    public GameObject? target;

    /// <summary>SendEvent: which machine on <see cref="target"/> (empty: the first).</summary>
    public string machineName = "";

    /// <summary>SetActive: the new active state.</summary>
    public bool active = true;

    /// <summary>LoadScene: the scene's name or path.</summary>
    public string scene = "";

    /// <summary>Wait: seconds before the event is sent.</summary>
    public float seconds;

    /// <summary>Wait: count real seconds instead of game seconds, so the wait runs on while game time is paused.</summary>
    public bool realtime;

    public static FsmAction Call(GameObject target, string component, string method, object? argument = null)
    {
        var a = new FsmAction { kind = FsmActionKind.CallMethod };
        a.call.calls.Add(new PersistentCall { target = target, component = component, method = method, argument = argument, hasArgument = argument is not null });
        return a;
    }

    public static FsmAction Send(string eventName, GameObject? target = null, string machineName = "")
        => new() { kind = FsmActionKind.SendEvent, eventName = eventName, target = target, machineName = machineName };

    public static FsmAction SetActiveOf(GameObject? target, bool active) => new() { kind = FsmActionKind.SetActive, target = target, active = active };

    public static FsmAction Load(string scene) => new() { kind = FsmActionKind.LoadScene, scene = scene };

    public static FsmAction Wait(float seconds, string eventName, bool realtime = false)
        => new() { kind = FsmActionKind.Wait, seconds = seconds, eventName = eventName, realtime = realtime };

    internal FsmAction CloneWith(Func<object?, object?> remap)
    {
        var copy = (FsmAction)MemberwiseClone();
        copy.target = remap(target) as GameObject;
        copy.call = new PersistentEvent();
        foreach (var c in call.calls)
            copy.call.calls.Add(new PersistentCall
            {
                target = remap(c.target) as GameObject,
                component = c.component,
                method = c.method,
                argument = c.argument,
                hasArgument = c.hasArgument,
            });
        return copy;
    }
}
