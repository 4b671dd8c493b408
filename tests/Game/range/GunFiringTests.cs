using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Tests.Range;

/// <summary>When a gun fires: only a pull of the holding hand's index finger, once per pull, no faster than its interval.</summary>
public sealed class GunFiringTests
{
    static readonly string[] AllGuns = { "Pistol", "Revolver", "Shotgun", "Rifle" };

    [Fact]
    public void NothingButATriggerPullOfTheHoldingHandFires()
    {
        using var range = new RangeFixture();
        // the empty hand works its index finger over the guns on the table
        for (int i = 0; i < 3; i++) range.Pull();
        range.Key(KeyCode.E, true);
        range.Key(KeyCode.E, false);
        range.Session.Run(20);
        foreach (var name in AllGuns) Assert.Equal(0, range.Gun(name).Shots);
        range.Key(KeyCode.Mouse0, true); // the pulls left the hand closed: open it for the grab
        range.Key(KeyCode.Mouse0, false);

        // taking the gun closes the index finger too: that is no pull; nor is holding and moving it
        var pistol = range.Take("Pistol");
        range.Session.Run(60);
        Assert.Equal(0, pistol.Shots);
        foreach (var name in AllGuns) Assert.Equal(0, range.Gun(name).Shots);
    }

    [Fact]
    public void EachPullFiresOnceAndTheFistKeepsTheGunWhileTheTriggerFingerIsOpen()
    {
        using var range = new RangeFixture();
        var pistol = range.Take("Pistol");

        range.Key(KeyCode.E, true); // the index finger opens: nothing fires yet, the gun stays in the fist
        range.Session.Run(30);
        Assert.Equal(0, pistol.Shots);
        Assert.True(pistol.Holder != null, "opening the trigger finger dropped the gun");
        range.Key(KeyCode.E, false); // it closes: one shot
        range.Session.Step();
        Assert.Equal(1, pistol.Shots);
        range.Session.Run(50); // kept closed: no more
        Assert.Equal(1, pistol.Shots);

        for (int i = 0; i < 3; i++)
        {
            range.Pull();
            range.Session.Run(20);
        }
        Assert.Equal(4, pistol.Shots);

        range.Key(KeyCode.Mouse0, false); // the hand opens and the gun falls
        Assert.True(range.RunUntil(() => pistol.Holder == null, 5));
        range.Pull();
        range.Session.Run(20);
        Assert.Equal(4, pistol.Shots);
    }

    [Theory]
    [InlineData("Pistol")]
    [InlineData("Revolver")]
    [InlineData("Shotgun")]
    [InlineData("Rifle")]
    public void APullSoonerThanTheFireIntervalFiresNothing(string name)
    {
        using var range = new RangeFixture();
        var gun = range.Take(name);
        float frame = range.Engine.TimeState.fixedDeltaTime;

        range.Pull(openFrames: 1);
        Assert.Equal(1, gun.Shots);
        float firstAt = range.Engine.TimeState.time;
        range.Pull(openFrames: 1); // 2 frames later: well inside every gun's interval
        Assert.Equal(1, gun.Shots);

        Assert.True(range.RunUntil(() => range.Engine.TimeState.time - firstAt > gun.FireInterval + frame, 200));
        range.Pull(openFrames: 1);
        Assert.Equal(2, gun.Shots);
        Assert.True(gun.Holder != null, $"the {name} left the hand");
    }
}
