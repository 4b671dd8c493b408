using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// How the player likes the hand steered, for as long as the game runs: it belongs to the engine,
/// so it outlives every scene (and the pause panel of each) without being a process-wide static.
/// </summary>
public sealed class SessionControls
{
    /// <summary>Plain pointer motion also twists the forearm and bends the wrist (the right button is not needed).</summary>
    public bool TiltWithMovement { get; set; }

    /// <summary>The settings of this engine's session, made on first use.</summary>
    public static SessionControls Of(Engine engine)
    {
        var s = engine.Extension<SessionControls>();
        if (s == null) engine.SetExtension(s = new SessionControls());
        return s;
    }
}
