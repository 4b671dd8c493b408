namespace Handful.Platform.Net;

/// <summary>A player in the current room, numbered by the service in order of entry.</summary>
public sealed class Player
{
    internal Player(int actorNumber, string nickName, bool isLocal, int seat)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        IsLocal = isLocal;
        Seat = seat;
    }

    public int ActorNumber { get; }
    /// <summary>
    /// Where the player stands in the room, from 0: the service gives each entering player the
    /// lowest seat nobody present holds, so seats are unique in the room and reused after a leave.
    /// </summary>
    public int Seat { get; }
    public string NickName { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient { get; internal set; }

    public override string ToString() => $"#{ActorNumber} {NickName}";
}
