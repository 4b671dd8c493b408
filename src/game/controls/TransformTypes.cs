namespace Handful.Game.Controls;

/// <summary>Which property of its target a transform listener sets.</summary>
public enum TransformTypes
{
    /// <summary>World position.</summary>
    POSITION = 0,
    /// <summary>World Euler angles.</summary>
    ROTATION = 1,
    /// <summary>Local scale; relative values are factors of the initial scale.</summary>
    SCALE = 2,
    LOCAL_POSITION = 3,
    /// <summary>Local Euler angles.</summary>
    LOCAL_ROTATION = 4,
}
