/*
 * Describes a state as plain content data: its entry actions plus transitions that point at other
 * states by name rather than by reference. StateMachine resolves those names when an event
 * arrives, so states can be listed in any order and refer to each other in loops.
 */
namespace Handful.Platform.Fsm;

/// <summary>Leaves the active state for <see cref="toState"/> when <see cref="eventName"/> arrives.</summary>
[Serializable]
public sealed class FsmTransition
{
    public string eventName = "";
    public string toState = "";

    public static FsmTransition On(string eventName, string toState) => new() { eventName = eventName, toState = toState };
}

/// <summary>A named state: the actions run on entering it and the events it reacts to.</summary>
[Serializable]
public sealed class FsmState
{
    public string name = "";
    public FsmAction[] actions = Array.Empty<FsmAction>();
    public FsmTransition[] transitions = Array.Empty<FsmTransition>();

    public static FsmState Make(string name, FsmAction[]? actions = null, params FsmTransition[] transitions)
        => new() { name = name, actions = actions ?? Array.Empty<FsmAction>(), transitions = transitions };

    /// <summary>
    /// Gives the copy its own arrays, actions and transitions, so editing one machine's states
    /// leaves the other's alone. Null entries stay null, which keeps action indexes the same in
    /// both.
    /// </summary>
    internal FsmState CloneWith(Func<object?, object?> remap)
    {
        var copy = new FsmState { name = name, actions = new FsmAction[actions.Length], transitions = new FsmTransition[transitions.Length] };
        for (int i = 0; i < actions.Length; i++) copy.actions[i] = actions[i] is null ? null! : actions[i].CloneWith(remap);
        for (int i = 0; i < transitions.Length; i++)
            copy.transitions[i] = transitions[i] is null ? null! : new FsmTransition { eventName = transitions[i].eventName, toState = transitions[i].toState };
        return copy;
    }
}
