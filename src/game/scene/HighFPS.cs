using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>Raises the application's target frame rate at creation.</summary>
public sealed class HighFPS : Behaviour
{
    public const int TargetFrameRate = 60;

    public override void Awake() => Application.targetFrameRate = TargetFrameRate;
}
