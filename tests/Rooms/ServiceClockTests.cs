using System.Net;

namespace Handful.Rooms.Tests;

/// <summary>The service's own timing (cookies, refusals, rates) on a clock the test moves.</summary>
public sealed class ServiceClockTests
{
    sealed class ManualTime : TimeProvider
    {
        long _ticks = TimeSpan.TicksPerDay; // far from zero, as a machine's clock is
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => _ticks;
        public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
    }

    static readonly IPEndPoint From = new(IPAddress.Parse("192.0.2.7"), 40000);

    [Theory]
    [InlineData(0, true)]
    [InlineData(29, true)]
    [InlineData(59, true)] // the slot after the one it was made in
    [InlineData(61, false)]
    public void ACookieHoldsForItsSlotAndTheNext(double later, bool valid)
    {
        var time = new ManualTime();
        // made at the very start of a 30 s slot, so the case's seconds say which slot it is checked in
        time.Advance(30 - (time.GetTimestamp() / (double)TimeSpan.TicksPerSecond % 30));
        var cookies = new ConnectCookies(time);
        var cookie = cookies.Make(From);

        time.Advance(later);

        Assert.Equal(valid, cookies.IsValid(From, cookie));
    }

    [Fact]
    public void ARefusedRequestIsARepeatWithinItsWindowOnly()
    {
        var time = new ManualTime();
        var refusals = new RecentRefusals(time);
        byte[] request = { 1, 2, 3 };

        Assert.False(refusals.IsRepeat(From, request));
        time.Advance(9);
        Assert.True(refusals.IsRepeat(From, request)); // and seen again now
        time.Advance(11);
        Assert.False(refusals.IsRepeat(From, request));
    }

    [Fact]
    public void ARateRefillsWithTheClockUpToItsBurst()
    {
        var time = new ManualTime();
        var bucket = new TokenBucket(perSecond: 2, burst: 3, time.GetTimestamp(), time.TimestampFrequency);

        for (int i = 0; i < 3; i++) Assert.True(bucket.TryConsume(time.GetTimestamp()));
        Assert.False(bucket.TryConsume(time.GetTimestamp()));
        time.Advance(0.5);
        Assert.True(bucket.TryConsume(time.GetTimestamp()));
        Assert.False(bucket.TryConsume(time.GetTimestamp()));
        time.Advance(60);
        for (int i = 0; i < 3; i++) Assert.True(bucket.TryConsume(time.GetTimestamp()));
        Assert.False(bucket.TryConsume(time.GetTimestamp()));
    }
}
