/*
 * Runs calls that content configures by name, next to delegates that code adds at run time. Each
 * configured call looks up its receiver on the target object, binds the named method through
 * reflection and keeps the resulting delegate for as long as the receiver stays the same. An event
 * runs its configured calls first, in list order, then its listeners. What a called method or
 * listener throws is logged, so the rest still run.
 */
using System.Reflection;

namespace Handful.Platform.Core;

/// <summary>
/// One configured call of a persistent event: a public method of a component (or of the game
/// object itself) on a target object, with an optional constant argument.
/// </summary>
public sealed class PersistentCall
{
    public GameObject? target;
    /// <summary>Component type name on the target, or "GameObject" for the object itself.</summary>
    public string component = "";
    public string method = "";
    /// <summary>Constant argument; when absent a float event passes its own value.</summary>
    public object? argument;
    /// <summary>
    /// Kept apart from the argument so that null can be a constant too: an int method then gets 0
    /// and a string method "".
    /// </summary>
    public bool hasArgument;

    Delegate? _cached;
    object? _cachedTarget;
    /// <summary>
    /// Set by the first report and never cleared, so a broken call that fires every frame logs one
    /// error.
    /// </summary>
    bool _reportedBroken;

    internal void Invoke(float? dynamicValue)
    {
        // The implicit bool also catches a destroyed target, which a plain null pattern would
        // miss.
        if (!target)
        {
            Report($"event target for '{component}.{method}' is missing");
            return;
        }
        object? receiver = component == "GameObject" ? target : FindComponent(target!, component);
        if (receiver is null)
        {
            Report($"no component '{component}' on '{target!.path}' for event method '{method}'");
            return;
        }
        try
        {
            // The receiver is looked up on every call, so a replaced component causes a new bind
            // here. A change to the method name alone does not.
            if (!ReferenceEquals(receiver, _cachedTarget) || _cached is null) Bind(receiver, dynamicValue.HasValue);
            switch (_cached)
            {
                case Action a: a(); break;
                case Action<float> f: f(hasArgument ? Convert.ToSingle(argument, System.Globalization.CultureInfo.InvariantCulture) : dynamicValue ?? 0f); break;
                case Action<int> i: i(Convert.ToInt32(argument, System.Globalization.CultureInfo.InvariantCulture)); break;
                case Action<bool> b: b(Convert.ToBoolean(argument, System.Globalization.CultureInfo.InvariantCulture)); break;
                case Action<string> s: s(Convert.ToString(argument, System.Globalization.CultureInfo.InvariantCulture) ?? ""); break;
                case null: break;
                // Other parameter types, such as enums, get the argument unconverted, so it must
                // already fit the parameter.
                default: _cached.DynamicInvoke(argument); break;
            }
        }
        catch (Exception ex)
        {
            // DynamicInvoke wraps what the method throws, so the inner exception is the one worth
            // logging.
            Log.Exception(ex.InnerException ?? ex, receiver as Object);
        }
    }

    void Bind(object receiver, bool hasDynamic)
    {
        _cachedTarget = receiver;
        _cached = null;
        var type = receiver.GetType();
        MethodInfo? m = null;
        foreach (var cand in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (cand.Name != method) continue;
            var ps = cand.GetParameters();
            if (hasArgument ? ps.Length == 1 : (ps.Length == 0 || (hasDynamic && ps.Length == 1 && ps[0].ParameterType == typeof(float))))
            {
                // The first match stays, except that a float event prefers the float overload:
                // given Set() and Set(float), it binds Set(float) and passes its value.
                if (m is null || (!hasArgument && hasDynamic && ps.Length == 1)) m = cand;
            }
        }
        if (m is null)
        {
            Report($"no public method '{method}' on '{type.Name}' that fits the event");
            return;
        }
        var p = m.GetParameters();
        Type delegateType = p.Length == 0 ? typeof(Action) : typeof(Action<>).MakeGenericType(p[0].ParameterType);
        _cached = Delegate.CreateDelegate(delegateType, receiver, m);
        // A number configured for an enum parameter, say 2, is replaced once by the enum value,
        // because DynamicInvoke does not turn an int into an enum.
        if (hasArgument && p.Length == 1 && argument is not null && !p[0].ParameterType.IsInstanceOfType(argument) && p[0].ParameterType.IsEnum)
            argument = Enum.ToObject(p[0].ParameterType, Convert.ToInt32(argument, System.Globalization.CultureInfo.InvariantCulture));
    }

    static Component? FindComponent(GameObject go, string typeName)
    {
        foreach (var c in go.Components)
            if (!c._destroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    void Report(string message)
    {
        if (_reportedBroken) return;
        _reportedBroken = true;
        Log.Error(LogKind.MissingReference, message, target);
    }
}

/// <summary>An event with entries configured in content plus listeners added at run time.</summary>
public class PersistentEvent
{
    public List<PersistentCall> calls = new();
    readonly List<Action> _listeners = new();

    /// <summary>Entries configured in content; run-time listeners are not counted.</summary>
    public int GetPersistentEventCount() => calls.Count;

    public void AddListener(Action a) => _listeners.Add(a);
    /// <summary>
    /// Delegates compare by target and method, and one entry goes per call, so a listener added
    /// twice must be removed twice.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(null);
        // The count is read again each round, so a listener added during the event runs in the
        // same pass; a foreach would throw.
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>An event invoked with one float: configured entries without a constant receive the value.</summary>
public class FloatEvent
{
    public List<PersistentCall> calls = new();
    readonly List<Action<float>> _listeners = new();

    public int GetPersistentEventCount() => calls.Count;

    public void AddListener(Action<float> a) => _listeners.Add(a);
    public void RemoveListener(Action<float> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(float value)
    {
        // Passing the value lets a call without a constant bind to a float method; parameterless
        // methods still match.
        for (int i = 0; i < calls.Count; i++) calls[i].Invoke(value);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
