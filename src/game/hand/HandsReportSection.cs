using System.Text.Json;
using Handful.Game.HandInput;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Hand;

/// <summary>
/// The "hands" section of the headless report: for every hand controller its path, whether it is
/// the one the player steers, the paths of its forearm and wrist parts, the held object's path
/// (or null) and each finger's state. The local player's steered hand comes first.
/// </summary>
public sealed class HandsReportSection : IReportSection
{
    public string Name => "hands";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1725", Justification = "The writer is the subject of every line of the body; w keeps those lines short")]
    public void Write(Engine engine, Utf8JsonWriter w)
    {
        var hands = new List<HandPhysicsController>();
        var switchers = new List<HandSwitcher>();
        engine.ForEachObject(go =>
        {
            foreach (var c in go.GetComponents<HandPhysicsController>()) hands.Add(c);
            foreach (var c in go.GetComponents<HandSwitcher>()) switchers.Add(c);
        });
        w.WriteStartArray();
        // the hand the local player steers leads; the rest keep their scene order
        foreach (var hand in hands)
            if (IsSteered(hand, switchers) && IsLocal(hand)) WriteHand(hand, true, w);
        foreach (var hand in hands)
            if (!(IsSteered(hand, switchers) && IsLocal(hand))) WriteHand(hand, IsSteered(hand, switchers), w);
        w.WriteEndArray();
    }

    /// <summary>
    /// A hand of a pair is steered when its switcher says so (for another client's player, as
    /// that client relays it); a hand of its own is steered when it has an input at all.
    /// </summary>
    static bool IsSteered(HandPhysicsController hand, List<HandSwitcher> switchers)
    {
        foreach (var s in switchers)
            if (s.Holds(hand)) return s.IsSteered(hand);
        return hand.GetComponent<HandPhysicsStandaloneInput>() != null;
    }

    // another client's copy of a player has its inputs switched off
    static bool IsLocal(HandPhysicsController hand)
    {
        var input = hand.GetComponent<HandPhysicsStandaloneInput>();
        return input != null && input.enabled;
    }

    static void WriteHand(HandPhysicsController hand, bool steered, Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("path", hand.gameObject.path);
        w.WriteBoolean("steered", steered);
        WritePath(w, "forearm", hand.Parts.Forearm);
        WritePath(w, "wrist", hand.Parts.Wrist);
        WritePath(w, "attached", hand.AttachedObject);
        w.WriteStartArray("fingers");
        var fingers = hand.Parts.Fingers ?? Array.Empty<Finger?>();
        for (int i = 0; i < fingers.Length; i++)
        {
            var finger = fingers[i];
            w.WriteStartObject();
            w.WriteString("type", Enum.IsDefined((FingerType)i) ? ((FingerType)i).ToString() : i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (finger == null)
            {
                w.WriteNull("bending");
                w.WriteNull("holding");
                w.WriteStartArray("values");
                w.WriteEndArray();
            }
            else
            {
                w.WriteBoolean("bending", finger!.IsBending);
                w.WriteBoolean("holding", finger.IsHoldingObject);
                w.WriteStartArray("values");
                foreach (var part in finger.Parts)
                {
                    if (part == null) w.WriteNullValue();
                    else w.WriteNumberValue(MathF.Round(part!.RotationValue, 5));
                }
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WritePath(Utf8JsonWriter w, string name, Component? c)
    {
        if (c == null) w.WriteNull(name);
        else w.WriteString(name, c!.gameObject.path);
    }
}
