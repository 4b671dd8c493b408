using Handful.Platform.Net;

namespace Handful.Rooms.Tests;

/// <summary>What may name a player or a room, and that no two players of a room look alike.</summary>
public sealed class NameRulesTests
{
    public static TheoryData<string, string?> Names() => new()
    {
        { "ann", "ann" },
        { "  ann b  ", "ann b" },
        { "Zoë", "Zoë" },
        { "", null },
        { "   ", null },
        { "\u00a0\u3000", null },      // spaces of other kinds are blank too
        { "a\u202eb", null },          // right-to-left override
        { "a\u200bb", null },          // zero-width space
        { "a\u2028b", null },          // line separator
        { "a\u00a0b", null },          // a no-break space passes for a plain one
        { "a\u0007b", null },          // control
        { "a\ufeffb", null },          // zero-width no-break space
        { "\u3164", null },            // Hangul filler: a letter that draws nothing
        { "\u115f\u1160", null },      // Hangul choseong and jungseong fillers
        { "ann\uffa0", null },         // half-width Hangul filler
        { "\u2800\u2800\u2800", null }, // braille blanks
        { "a\u034fb", null },          // combining grapheme joiner
        { "ann\U000E0041", null },     // a tag character, outside the first plane
        { "\u0301", null },            // a mark on nothing
        { "a" + new string('\u0301', 15), null }, // a tower of accents
        { "a\u0301\u0302\u0303", null }, // three marks on one letter
        { "a\u0301\u0302b", "a\u0301\u0302b" }, // two are fine
        { "Nguyễn", "Nguyễn" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NicknamesAndRoomNamesAreTrimmedAndRefusedWhenBlankOrHoldingInvisibleCharacters(string typed, string? accepted)
    {
        // The check returns null when the name is good and otherwise the reason for refusing it;
        // the trimmed name comes out through the last argument.
        string? bad = NetText.CheckName(typed, NetLimits.MaxNicknameBytes, "the nickname", out string name);
        if (accepted == null) Assert.NotNull(bad);
        else
        {
            Assert.Null(bad);
            Assert.Equal(accepted, name);
        }

        using var client = new RoomClient(new RoomClientOptions { StartLocalServiceWhenAbsent = false });
        client.NickName = "before";
        // A refused assignment leaves the earlier name in place, which is why "before" is set
        // first.
        client.NickName = typed;
        Assert.Equal(accepted ?? "before", client.NickName);
        // a name read from the wire must already be as the check leaves it
        Assert.Equal(accepted != null && accepted == typed, NetText.IsCleanName(typed, NetLimits.MaxNicknameBytes, allowEmpty: false));
    }

    [Fact]
    public void ARoomNameOfInvisibleCharactersIsRefusedBeforeItIsSent()
    {
        using var h = new RoomHarness();
        var ann = h.Connect("ann");
        Assert.False(ann.Client.CreateRoom("kitchen\u200b", Kinds.Options("Kitchen")));
        ann.Client.Service();
        Assert.Equal(new[] { "connected", "create-failed:InvalidRequest" }, ann.Events);
        // The reason gives the code point, since the character itself would not show in a message.
        Assert.Contains("U+200B", ann.Reason);
        Assert.False(ann.Client.JoinRoom("\u202e"));
        ann.Client.Service();
        Assert.Equal("join-failed:InvalidRequest", ann.Events[^1]);
        Assert.Contains("U+202E", ann.Reason);
        Assert.Equal(0, h.Server.Counters.Messages); // nothing went out
    }

    /// <summary>
    /// The steps build on one another, as each new name depends on which names the others hold at
    /// that moment.
    /// </summary>
    [Fact]
    public void ASecondPlayerOfTheSameNameIsShownWithASuffixAndSoIsARenameToATakenName()
    {
        using var h = new RoomHarness();
        var first = h.Create("dup", "r", Kinds.Options("Kitchen", maxPlayers: 4));
        var second = h.Connect("DUP");
        second.Client.JoinRoom("r");
        h.WaitFor(() => second.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 2, "the second dup");
        Assert.Equal("DUP (2)", second.Client.LocalPlayer!.NickName);
        Assert.Equal(new[] { "dup", "DUP (2)" }, Names(first));

        var third = h.Connect("zed");
        third.Client.JoinRoom("r");
        h.WaitFor(() => first.Client.CurrentRoom!.PlayerCount == 3, "zed");
        // "dup" is taken by the first player and the suffix (2) by "DUP (2)", so the next free
        // number is 3.
        third.Client.NickName = "dup";
        h.WaitFor(() => Names(first).Contains("dup (3)") && Names(second).Contains("dup (3)"), "zed's rename");
        Assert.Equal(new[] { "dup", "DUP (2)", "dup (3)" }, Names(second));

        // a name as long as the limit still gets its suffix inside the limit
        var longName = new string('x', NetLimits.MaxNicknameBytes);
        first.Client.NickName = longName;
        h.WaitFor(() => Names(third)[0] == longName, "the long name");
        var fourth = h.Connect(longName);
        fourth.Client.JoinRoom("r");
        h.WaitFor(() => fourth.Client.InRoom && first.Client.CurrentRoom!.PlayerCount == 4, "the fourth");
        // The suffix " (2)" is four characters long, so the name gives up its last four to stay
        // within the limit.
        Assert.Equal(new string('x', NetLimits.MaxNicknameBytes - 4) + " (2)", fourth.Client.LocalPlayer!.NickName);

        // once the name is free again it is given as asked
        first.Client.LeaveRoom();
        h.WaitFor(() => second.Client.CurrentRoom!.PlayerCount == 3, "the first to leave");
        // The names now held are "DUP (2)", "dup (3)" and the shortened long one, so a plain "DUP"
        // collides with none of them.
        second.Client.NickName = "DUP";
        h.WaitFor(() => Names(third).Contains("DUP"), "the rename to a free name");
    }

    [Fact]
    public void ACraftedClientsInvisibleNicknameIsDroppedAsMalformed()
    {
        using var h = new RoomHarness();
        var ann = h.Create("ann", "r", Kinds.Options("Kitchen", maxPlayers: 3));
        var eve = h.Connect("eve");
        eve.Client.JoinRoom("r");
        h.WaitFor(() => ann.Client.CurrentRoom!.PlayerCount == 2, "eve");
        var w = new WireWriter();
        // SendRaw skips the check in the NickName setter. " ann" holds nothing invisible but a
        // leading space: a client would trim it, but on the wire it counts as malformed.
        foreach (var nick in new[] { "ann\u202e", " ann", "\u200b" })
        {
            new SetNicknameMsg(nick).Write(w);
            eve.Client.SendRaw(w.Span);
        }
        h.WaitFor(() => h.Server.Counters.Malformed == 3, "the renames to be dropped");
        h.Barrier(eve, ann);
        // The comparison must be ordinal: a culture-aware one can ignore U+202E and would then
        // find a match in any event that mentions ann.
        Assert.DoesNotContain(ann.Events, e => e.Contains("ann\u202e", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ann", "\u0430nn")]          // Cyrillic a
    [InlineData("ann", "\uff41\uff4e\uff4e")] // full-width letters
    [InlineData("bob", "\u0432\u043e\u0432")] // Cyrillic, upper case look
    [InlineData("OKO", "\u039f\u039a\u039f")] // Greek capitals
    [InlineData("lol", "I0l")]                // a capital I and a zero
    [InlineData("pete", "\u0440\u0435t\u0435")]
    public void ANameThatLooksLikeATakenOneGetsTheSuffixToo(string first, string lookalike)
    {
        using var h = new RoomHarness();
        var a = h.Create(first, "r", Kinds.Options("Kitchen", maxPlayers: 4));
        var b = h.Connect(lookalike);
        b.Client.JoinRoom("r");
        h.WaitFor(() => b.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 2, "the lookalike");
        Assert.Equal(new[] { first, lookalike + " (2)" }, Names(a));
        // a name only near the first is left alone
        var c = h.Connect(first + "y");
        c.Client.JoinRoom("r");
        h.WaitFor(() => a.Client.CurrentRoom!.PlayerCount == 3, "the third");
        Assert.Equal(first + "y", Names(a)[2]);

        // a player who gave no name at all is shown by number
        var d = h.Connect("");
        d.Client.JoinRoom("r");
        h.WaitFor(() => d.Client.InRoom && a.Client.CurrentRoom!.PlayerCount == 4, "the nameless one");
        Assert.Equal($"player {d.Client.LocalActorNumber}", Names(a)[^1]);
    }

    /// <summary>
    /// Sorted by actor number, so the arrays follow the order of joining and index 0 is the player
    /// who has been there longest.
    /// </summary>
    static string[] Names(Probe p) => p.Client.CurrentRoom!.Players.OrderBy(x => x.ActorNumber).Select(x => x.NickName).ToArray();
}
