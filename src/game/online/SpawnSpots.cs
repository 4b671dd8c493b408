namespace Handful.Game.Online;

/// <summary>
/// Where the player of each seat stands, from the scene's spawn point, in the spawn's own axes.
/// Rows of four run along X, one spacing apart, the first at the spawn point; the next row stands
/// one spacing further along Z (away from the players' cameras, which sit behind their hands) and
/// half a spacing to the side, so the row behind looks past its hands. Two rows hold the eight
/// players the kitchen and the shooter are laid out for; a row nearer the camera would put the
/// shooter's second row, arms and cameras, into the wall behind the bench.
/// </summary>
public static class SpawnSpots
{
    public const int PerRow = 4;

    /// <summary>
    /// No hand starts closer than this to a hand of another player: the player template puts the
    /// left hand 0.3 to the left of the right one, so a spacing of 0.75 leaves 0.45 between
    /// neighbours in a row, and rows stand a whole spacing apart.
    /// </summary>
    public const float MinHandGap = 0.3f;

    /// <summary>The offset of a seat's player from the spawn point, in the spawn's axes.</summary>
    public static Vector3 Offset(int seat, float spacing)
    {
        if (seat < 0) seat = 0;
        int row = seat / PerRow, column = seat % PerRow;
        float stagger = (row & 1) == 1 ? spacing * 0.5f : 0f;
        return new Vector3(column * spacing + stagger, 0f, row * spacing);
    }
}
