using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// The menu's choice of how many players a room it creates holds, 2 to 8: <see cref="Fewer"/> and
/// <see cref="More"/> (bound to buttons) change the maximum of <see cref="Menu"/>'s creates, and
/// the <see cref="Text"/> on this object shows it.
/// </summary>
public sealed class RoomSizePicker : Behaviour
{
    public const int Smallest = 2, Largest = RoomKinds.MaxPlayers; // as many as the scenes have spawn spots for

    /// <summary>The matchmaking component whose creates get the size.</summary>
    public JoinRandom_Prop_Room? Menu;

    public string Suffix = " players";

    Text? _text;
    int _shown = -1;

    public int Size => Menu == null ? Smallest : Menu.maxPlayers;

    public void Fewer() => Set(Size - 1);

    public void More() => Set(Size + 1);

    void Set(int size)
    {
        if (Menu == null) { Log.MissingReference("RoomSizePicker has no Menu to set the room size of", this); return; }
        Menu.maxPlayers = (byte)Math.Clamp(size, Smallest, Largest);
    }

    public override void Start()
    {
        // a size from the scene outside the range is brought into it
        if (Menu != null) Set(Menu.maxPlayers);
    }

    public override void Update()
    {
        if (_text == null) _text = GetComponent<Text>();
        if (_text == null || Size == _shown) return;
        _shown = Size;
        _text.text = _shown.ToString(System.Globalization.CultureInfo.InvariantCulture) + Suffix;
    }
}
