using System.Runtime.CompilerServices;

namespace Handful.Platform;

/// <summary>
/// State that one engine owns but the core does not know about (render lists, audio, interface).
/// It lives as long as its engine and never leaks between engines running on other threads.
/// </summary>
internal static class PerEngine<T> where T : class
{
    static readonly ConditionalWeakTable<Engine, T> s_table = new();
    [ThreadStatic] static Engine? t_lastEngine;
    [ThreadStatic] static T? t_lastValue;

    public static T Get(Engine engine, Func<Engine, T> create)
    {
        if (ReferenceEquals(engine, t_lastEngine) && t_lastValue is not null) return t_lastValue;
        return Slow(engine, create);
    }

    // apart from Get so its closure is only made on a miss, not on every call
    static T Slow(Engine engine, Func<Engine, T> create)
    {
        var value = s_table.GetValue(engine, e => create(e));
        t_lastEngine = engine;
        t_lastValue = value;
        return value;
    }
}
