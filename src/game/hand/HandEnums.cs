namespace Handful.Game.Hand;

/// <summary>Frame in which a movement direction or a limit box is expressed.</summary>
public enum CoordinateSpace
{
    World = 0,
    Self = 1,
}

/// <summary>Names a finger; the value is the finger's index in <see cref="HandParts.Fingers"/>.</summary>
public enum FingerType
{
    Thumb = 0,
    Index = 1,
    Middle = 2,
    Ring = 3,
    Pinky = 4,
}

/// <summary>How finger segments advance toward their bent pose.</summary>
public enum FingerRotationMode
{
    Linear = 0,
    Smooth = 1,
}
