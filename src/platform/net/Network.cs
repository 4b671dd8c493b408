using System.Runtime.CompilerServices;

namespace Handful.Platform.Net;

/// <summary>
/// The room client the game's components talk to: one per engine, serviced at the start of each
/// of that engine's frames, so its callbacks run on the frame loop's thread. A scene load the
/// client asks for (the master's, or the room's scene on entering) becomes the engine's next load.
/// </summary>
public static class Network
{
    sealed class Binding
    {
        public required RoomClient Client;
        public required Action<Engine> OnFrame;
        public required Action<string> OnLoad;
    }

    static readonly ConditionalWeakTable<Engine, Binding> s_bindings = new();

    /// <summary>The current engine's client (made on first use); null when no engine runs on this thread.</summary>
    public static RoomClient? Client
    {
        get
        {
            var engine = Engine.Current;
            return engine == null ? null : For(engine);
        }
    }

    public static RoomClient For(Engine engine) =>
        s_bindings.TryGetValue(engine, out var b) ? b.Client : Attach(engine, new RoomClient());

    /// <summary>Makes <paramref name="client"/> the engine's client (a host's or a test's own); the previous one is detached, not closed.</summary>
    public static RoomClient Attach(Engine engine, RoomClient client)
    {
        Detach(engine);
        var b = new Binding
        {
            Client = client,
            OnFrame = _ => client.Service(),
            OnLoad = scene => engine.RequestSceneLoad(scene),
        };
        engine.FrameStarted += b.OnFrame;
        client.LevelLoadRequested += b.OnLoad;
        s_bindings.AddOrUpdate(engine, b);
        return client;
    }

    public static void Detach(Engine engine)
    {
        if (!s_bindings.TryGetValue(engine, out var old)) return;
        engine.FrameStarted -= old.OnFrame;
        old.Client.LevelLoadRequested -= old.OnLoad;
        s_bindings.Remove(engine);
    }
}
