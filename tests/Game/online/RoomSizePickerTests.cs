/*
 * Builds a bare engine with a menu and a picker, presses the picker's More and Fewer, and checks
 * that the menu's maxPlayers and the shown text agree.
 */
using Handful.Game.Online;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Online;

public sealed class RoomSizePickerTests
{
    [Theory]
    [InlineData(2, 1, 0, 3)]    // one more
    [InlineData(2, 0, 3, 2)]    // never below two
    [InlineData(7, 4, 0, 8)]    // never above eight
    [InlineData(40, 0, 1, 7)]   // a size from the scene out of range is brought into it first
    public void ThePickerKeepsTheCreatedRoomsSizeBetweenTwoAndEightAndShowsIt(byte start, int more, int fewer, int expected)
    {
        using var engine = GameHost.Bare();
        engine.MakeCurrent();
        var menu = new GameObject("Online").AddComponent<JoinRandom_Prop_Room>();
        menu.maxPlayers = start;
        var go = new GameObject("Room size");
        var text = go.AddComponent<Text>();
        var picker = go.AddComponent<RoomSizePicker>();
        picker.Menu = menu;
        engine.Tick(0.02f);
        // Presses beyond an end are not saved up: from 7, four More calls stop at 8. A start of 40
        // counts as 8, so one Fewer gives 7.
        for (int i = 0; i < more; i++) picker.More();
        for (int i = 0; i < fewer; i++) picker.Fewer();
        engine.Tick(0.02f);
        Assert.Equal(expected, menu.maxPlayers);
        Assert.Equal($"{expected} players", text.text);
    }
}
