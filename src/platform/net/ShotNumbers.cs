namespace Handful.Platform.Net;

/// <summary>
/// A gun's shot rides in its object's state stream as a body of its own: its layout id, the shot's
/// number (little-endian int), then origin and direction. Shots are numbered one up from the gun's
/// last; the service and every client take a number only a small step above the last one heard,
/// compared with wraparound, so one forged number cannot put a gun's count out of reach.
/// </summary>
public static class ShotNumbers
{
    /// <summary>The shot's layout id among the state layouts the game registers.</summary>
    public const byte Tag = 4;
    public const int BodySize = 1 + 4 + 12 + 12;

    /// <summary>
    /// How far above the last a number may be: a shot goes out a few times over on the unreliable
    /// stream, so a listener may miss every copy of one or two, never of many.
    /// </summary>
    public const int MaxStep = 8;

    /// <summary>The number of a body shaped as a shot; false for any other body.</summary>
    public static bool TryRead(ReadOnlySpan<byte> body, out int number)
    {
        number = 0;
        if (body.Length != BodySize || body[0] != Tag) return false;
        number = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(body.Slice(1, 4));
        return true;
    }

    /// <summary>How far <paramref name="number"/> is above <paramref name="last"/>, with wraparound: 0 a repeat, negative an older one.</summary>
    public static int Step(int last, int number) => unchecked(number - last);

    /// <summary>A new shot after <paramref name="last"/>: above it, and by no more than <see cref="MaxStep"/>.</summary>
    public static bool IsNext(int last, int number)
    {
        int step = Step(last, number);
        return step > 0 && step <= MaxStep;
    }
}
