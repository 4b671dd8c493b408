using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>Makes its object outlive scene loads; only the first such object stays, later copies destroy themselves.</summary>
public sealed class dont_destroy : Behaviour
{
    /// <summary>The surviving object, for the whole run.</summary>
    public static GameObject? instance;

    public override void Start()
    {
        DontDestroyOnLoad(gameObject);
        // An instance left by another world in this process (tests, tools) does not count.
        if (instance == null || instance.engine != gameObject.engine)
        {
            instance = gameObject;
        }
        else
        {
            Destroy(gameObject);
        }
    }
}
