namespace Handful.Platform.Net;

/// <summary>
/// A message that writes itself whole. Senders take one and put it on the wire in the same call,
/// so no code writes into a shared buffer and sends it later, after something else may have
/// written there.
/// </summary>
public interface IWireMessage
{
    /// <summary>Starts <paramref name="w"/> afresh and writes the message's id and fields.</summary>
    void Write(WireWriter w);
}
