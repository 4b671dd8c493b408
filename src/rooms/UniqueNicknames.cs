using System.Text;
using Handful.Platform.Net;

namespace Handful.Rooms;

/// <summary>
/// Nicknames are unique within a room by how they look (<see cref="NameSkeleton"/>: case, and
/// letters of other scripts drawn alike, ignored): a second "dup", or one spelt with a Cyrillic
/// "р", is shown as "dup (2)" to everyone, itself included, so nobody can pass for another player. The name asked for is kept,
/// and tried again in the next room and on the next rename.
/// </summary>
static class UniqueNicknames
{
    public static string For(ServerRoom room, Session who, string wanted)
    {
        // a player who gave no name is shown as something all the same: a blank line names nobody
        if (wanted.Length == 0) wanted = $"player {who.Actor}";
        if (!Taken(room, who, wanted)) return wanted;
        for (int n = 2; ; n++)
        {
            string candidate = WithSuffix(wanted, $" ({n})");
            if (!Taken(room, who, candidate)) return candidate;
        }
    }

    static bool Taken(ServerRoom room, Session who, string name)
    {
        string looks = NameSkeleton.Of(name);
        foreach (var m in room.Members)
            if (m != who && string.Equals(NameSkeleton.Of(m.Nickname), looks, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary><paramref name="name"/> cut (never inside a character) so that it and the suffix fit the wire's limit.</summary>
    static string WithSuffix(string name, string suffix)
    {
        int room = NetLimits.MaxNicknameBytes - suffix.Length;
        int end = name.Length;
        while (end > 0 && Encoding.UTF8.GetByteCount(name.AsSpan(0, end)) > room)
        {
            end--;
            if (end > 0 && char.IsLowSurrogate(name[end])) end--;
        }
        return string.Concat(name.AsSpan(0, end).TrimEnd(), suffix);
    }
}
