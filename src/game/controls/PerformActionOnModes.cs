namespace Handful.Game.Controls;

/// <summary>When a push button runs its action list.</summary>
public enum PerformActionOnModes
{
    ON_MOUSE_DOWN = 0,
    ON_MOUSE_UP = 1,
}
