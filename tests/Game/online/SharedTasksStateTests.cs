/*
 * Feeds NetTasks hand-built payloads in a bare engine with three tasks. State builds a fitting
 * payload or one with a chosen misfit, and the test sends a good one before the bad one, so the
 * ignored count and the warning can come only from the misfit.
 */
using System.Buffers.Binary;
using Handful.Game.Online;
using Handful.Game.Tasks;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Online;

/// <summary>The room's tasks state as another client sends it: only a state that fits this scene is taken.</summary>
public sealed class SharedTasksStateTests
{
    sealed class NeverTask : SceneTask
    {
        /// <summary>
        /// Measures 0 of 1, so the task cannot finish by its own progress.
        /// </summary>
        protected override int Measure(out int total) { total = 1; return 0; }
    }

    /// <summary>
    /// Byte 0 holds the layout, byte 1 the task count, byte 10 the flags and bytes 11 to 14 the
    /// seconds. A length below StateSize returns zeros, as the writes might not fit.
    /// </summary>
    static byte[] State(int tasks, byte flags = 0, float seconds = 0f, int length = NetTasks.StateSize)
    {
        var s = new byte[length];
        if (length < NetTasks.StateSize) return s;
        s[0] = NetTasks.Layout;
        s[1] = (byte)tasks;
        s[10] = flags;
        BinaryPrimitives.WriteSingleLittleEndian(s.AsSpan(11), seconds);
        return s;
    }

    public static TheoryData<string, byte[]> Misfits => new()
    {
        { "short", State(3, length: 6) },
        { "long", State(3, length: NetTasks.StateSize + 1) },
        { "another scene's count", State(4) },
        { "unknown round flags", State(3, flags: 0x80) },
        { "no time", State(3, flags: 1, seconds: float.NaN) },
        { "negative time", State(3, flags: 1, seconds: -5f) },
        { "endless time", State(3, flags: 1, seconds: float.PositiveInfinity) },
    };

    [Theory]
    [MemberData(nameof(Misfits))]
    public void AStateThatDoesNotFitIsNamedAndIgnored(string what, byte[] payload)
    {
        using var engine = GameHost.Bare();
        engine.MakeCurrent();
        var tasks = new List<SceneTask>();
        for (int i = 0; i < 3; i++) tasks.Add(new GameObject("Task" + i).AddComponent<NeverTask>());
        var go = new GameObject("Shared Tasks");
        var shared = go.AddComponent<NetTasks>();
        shared.Setup(tasks, null);
        var view = go.AddComponent<NetView>();

        // Three tasks match the three set up above, so this state is taken without a warning.
        shared.OnNetState(view, State(3));
        Assert.DoesNotContain(engine.LogCapture.Snapshot(), l => l.Level >= LogLevel.Warning);
        Assert.Equal(0, shared.StatesIgnored);
        shared.OnNetState(view, payload);
        Assert.Equal(1, shared.StatesIgnored);
        Assert.True(engine.LogCapture.Snapshot().Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("Shared tasks", StringComparison.Ordinal)) == 1, what);
        Assert.All(tasks, t => Assert.False(t.Done));
    }
}
