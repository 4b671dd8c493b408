/*
 * Drives NetLibraryLog through the sink and tick source handed to its constructor, so a test
 * decides when a second passes and reads back each logged line. One test floods a single message,
 * moves the clock over the one-second mark and checks the summary; the other feeds text that could
 * split or garble a line, then checks that constructing a RoomServer sets the library's static
 * logger.
 */
using Handful.Platform;
using Handful.Platform.Net;
using LiteNetLib;

namespace Handful.Rooms.Tests;

/// <summary>The network library's lines in the game's log: a few of each kind a second, the rest counted.</summary>
public sealed class NetLibraryLogTests
{
    sealed class Clock
    {
        public long Now;
    }

    [Fact]
    public void AFloodOfOneKindIsCutToItsShareAndCountedOnceASecondWhileOtherKindsGetThrough()
    {
        var lines = new List<(LogLevel Level, string Text)>();
        var clock = new Clock();
        var log = new NetLibraryLog((level, line) => lines.Add((level, line)), () => clock.Now, ticksPerSecond: 1000);

        for (int i = 0; i < 150_000; i++) log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        for (int i = 0; i < 3; i++) log.WriteNet(NetLogLevel.Warning, "Invalid FragmentsTotal: {0}", 70000 + i);
        Assert.Equal(NetLibraryLog.LinesPerKindPerSecond + 3, lines.Count);
        Assert.Contains(("network library: Invalid FragmentsTotal: 70002"), lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Error, lines[0].Level);

        clock.Now = 999;
        log.Flush();
        Assert.Equal(NetLibraryLog.LinesPerKindPerSecond + 3, lines.Count); // not before the second is over
        // At 1000 ticks a second, 999 still lies in the second begun at 0 and 1000 ends it. The
        // second Flush must add nothing, or Assert.Single below fails.
        clock.Now = 1000;
        log.Flush();
        log.Flush();
        var summary = Assert.Single(lines.Skip(NetLibraryLog.LinesPerKindPerSecond + 3));
        Assert.Equal($"network library: suppressed in the last second: {150_000 - NetLibraryLog.LinesPerKindPerSecond} x \"[NM] DataReceived: bad!\"", summary.Text);

        log.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!"); // a new second, a new share
        Assert.Equal("network library: [NM] DataReceived: bad!", lines[^1].Text);
    }

    [Fact]
    public void WhatALineCarriesCannotBreakTheLogAndTheServiceInstallsTheLogger()
    {
        var lines = new List<string>();
        var log = new NetLibraryLog((_, line) => lines.Add(line), () => 0, 1000);
        log.WriteNet(NetLogLevel.Warning, "peer {0} said {1}", "1.2.3.4", "hi\n[error] forged\u202e");
        Assert.Equal("network library: peer 1.2.3.4 said hi\\u000a[error] forged\\u202e", Assert.Single(lines));
        // Two placeholders with one argument make string.Format throw, so the logger has to fall
        // back to the unformatted text.
        log.WriteNet(NetLogLevel.Warning, "broken {0} {1}", "only one");
        Assert.Equal("network library: broken {0} {1}", lines[^1]);

        using var server = new RoomServer();
        Assert.IsType<NetLibraryLog>(NetDebug.Logger);
    }
}
