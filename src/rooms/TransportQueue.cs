using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Handful.Rooms;

/// <summary>
/// How many unreliable packets the transport holds for a connection, not yet sent. The transport
/// grows that queue without bound while its sender falls behind and never shrinks it, and says
/// nothing of it in its interface; the count is read from its field. Should a later version of
/// the transport lose the field, the count reads 0 from then on (nothing is held back) and the
/// service says so once.
/// </summary>
static class TransportQueue
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_unreliablePendingCount")]
    static extern ref int PendingField(LiteNetPeer peer);

    static volatile bool s_missing;

    /// <summary>Unreliable packets waiting in the transport for <paramref name="peer"/>; 0 when it cannot be known.</summary>
    public static int Unreliable(LiteNetPeer peer, Action<string>? say)
    {
        if (s_missing) return 0;
        try { return Volatile.Read(ref PendingField(peer)); }
        catch (MissingFieldException)
        {
            s_missing = true;
            say?.Invoke("the network library keeps its send queue elsewhere now: outgoing states are not held to a cap");
            return 0;
        }
    }
}
