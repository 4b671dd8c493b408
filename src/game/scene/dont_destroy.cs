using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>Makes its object outlive scene loads; only the first such object stays, later copies destroy themselves.</summary>
public sealed class dont_destroy : Behaviour
{
    // One survivor per engine: engines run side by side in one process (tests, tools), each on its
    // own thread, and one shared field let one engine's survivor displace another's.
    sealed class Survivor
    {
        public GameObject? Value;
    }

    static Survivor SurvivorOf(Engine engine)
    {
        var s = engine.Extension<Survivor>();
        if (s == null) engine.SetExtension(s = new Survivor());
        return s;
    }

    /// <summary>The surviving object of the current engine, for the whole run.</summary>
    public static GameObject? instance
    {
        get => Engine.Current is { } e ? e.Extension<Survivor>()?.Value : null;
        set { if (Engine.Current is { } e) SurvivorOf(e).Value = value; }
    }

    // Decided as the object wakes, not before its first frame: a copy brought by a later visit to
    // the scene would otherwise live a frame, and its siblings (the music) start a second time.
    public override void Awake()
    {
        var engine = gameObject.engine;
        if (engine is null) return;
        var survivor = SurvivorOf(engine);
        if (survivor.Value == null || survivor.Value == gameObject)
        {
            survivor.Value = gameObject;
            DontDestroyOnLoad(gameObject);
            return;
        }
        // asleep at once, so none of its other components wakes, then gone at the end of the frame
        gameObject.SetActive(false);
        Destroy(gameObject);
    }
}
