using System.Security.Cryptography;

namespace Handful.Rooms;

/// <summary>
/// Names for rooms created without one: short enough to read out, drawn from a CSPRNG so a
/// private room's code cannot be guessed from another's. No 0/O or 1/I to misread.
/// </summary>
public static class RoomCodes
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    public static string Next() => RandomNumberGenerator.GetString(Alphabet, Length);
}
