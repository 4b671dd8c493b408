namespace Handful.Game.Hand;

/// <summary>
/// When the components around a hand update: first whatever decides which hand is steered, then
/// what issues commands to it, then (at the default order) the controller that applies them. So a
/// move given in a frame sets the forearm's velocity and joint targets in that same frame, and the
/// next physics step carries it out, whatever order a template lists the components in.
/// </summary>
public static class HandUpdateOrder
{
    public const int Switch = -200;
    public const int Commands = -100;
}
