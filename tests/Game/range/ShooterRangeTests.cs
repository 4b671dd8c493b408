using System.Text.Json;
using Handful.Game.Range;
using Handful.Game.Tests.Hand;
using Handful.Game.Tests.Scene;
using Handful.Platform;
using Handful.Platform.Host;
using Xunit.Abstractions;

namespace Handful.Game.Tests.Range;

/// <summary>The shooter played from its spawn by pointer, wheel and keys alone: take the pistol, line it up, knock a target down.</summary>
public sealed class ShooterRangeTests(ITestOutputHelper output)
{
    static readonly string[] Guns = { "Guns/Pistol", "Guns/Revolver", "Guns/Rifle", "Guns/Shotgun" };

    static bool AnyTargetDown(Engine e)
    {
        for (int i = 1; i <= 4; i++)
            if (e.FindByPath($"Knockables/Target{i}")!.GetComponent<RangeTarget>()!.Down) return true;
        return false;
    }

    [Fact]
    public void EveryGunIsAFreePickablePropOfTheRange()
    {
        using var s = ReachTests.Open("shooter");
        var free = ReachTests.FreePickables(s.Engine);
        foreach (var path in Guns) Assert.Contains(free, p => p.path == path);
    }

    [Theory]
    [InlineData("Guns/Pistol")]
    [InlineData("Guns/Revolver")]
    [InlineData("Guns/Rifle")]
    [InlineData("Guns/Shotgun")]
    public void AGunTakenFromTheBenchTurnsIntoTheFistAsSoonAsItIsLiftedAndSinksIntoItOnceClear(string path)
    {
        using var s = ReachTests.Open("shooter");
        var p = new ReachPlayer(s, "Player/Hand");
        var go = s.Engine.FindByPath(path)!;
        var gun = go.GetComponent<Gun>()!;
        var t = go.transform;
        float top = ReachTests.Top(go);
        p.MoveTo(() => new Vector3(p.Wrist.position.X, 1.2f, p.Wrist.position.Z), 0.03f, 200);
        Assert.True(p.MoveTo(() => new Vector3(t.position.X, 1.2f, t.position.Z), 0.015f, 500), "never got over it");
        p.MoveTo(() => new Vector3(t.position.X, top + 0.05f, t.position.Z), 0.01f, 150, maxSpeed: 0.25f);
        p.Idle(5);
        p.Down("Mouse0");
        p.Step();
        for (int i = 0; i < 80 && gun.Holder == null; i++) p.Step();
        Assert.True(gun.Holder != null, "the closed hand did not take it");
        p.Idle(3);
        // lifted a little, still down at the bench (today's guns waited for 19 cm), it already lies in the fist's pose
        float taken = p.Wrist.position.Y;
        for (int i = 0; i < 300 && !gun.InFist; i++)
        {
            p.SteerToward(new Vector3(p.Wrist.position.X, 1.3f, p.Wrist.position.Z));
            p.Step();
        }
        Assert.True(gun.InFist, $"not in the fist with the wrist {p.Wrist.position.Y - taken:0.000} up");
        Assert.InRange(p.Wrist.position.Y - taken, gun.LiftToTurn - 0.03f, gun.LiftToTurn + 0.06f); // measured from a few frames after the take
        // the fist's pose, turned as the wrist is: how many degrees the gun is from it
        float Off() => Quat.Angle(p.Wrist.rotation * Quat.Euler(gun.HeldRotation), t.rotation);
        Assert.True(Off() < 8f, $"the gun is {Off():0.0} degrees off the fist's pose at the bench (wrist {p.Wrist.position.Y - taken:0.000} up, in the fist {gun.InFist})");
        // a long gun sits higher in the hand until the bench leaves room for its grip
        Assert.True(gun.Raised >= 0f && gun.Raised < 0.2f, $"raised {gun.Raised:0.000}");
        float gripLow = p.Wrist.InverseTransformPoint(t.position).Y;
        float raisedAtTurn = gun.Raised;

        // lifted clear, it has come down into the fist and still points along the fingers
        p.MoveTo(() => new Vector3(p.Wrist.position.X, 1.3f, p.Wrist.position.Z), 0.02f, 150);
        p.Idle(20);
        Assert.True(gun.Holder != null, "dropped it while lifting");
        Assert.True(Off() < 8f, $"the gun is {Off():0.0} degrees off the fist's pose");
        Assert.True(gun.Raised == 0f, $"still raised {gun.Raised:0.000} with the hand up at {p.Wrist.position.Y:0.00}");
        float gripHigh = p.Wrist.InverseTransformPoint(t.position).Y;
        if (raisedAtTurn > 0.02f) Assert.True(gripHigh < gripLow - 0.02f, $"the gun sits {gripHigh:0.000} below the wrist, as high as at the bench ({gripLow:0.000})");
        Assert.Equal(gun.HeldPosition.Y, gripHigh, 0.03f);
    }

    [Fact]
    public void AScriptedPlayerTakesThePistolFromTheSpawnLinesItUpOnATargetAndKnocksItDown()
    {
        using var s = ReachTests.Open("shooter");
        var p = new ReachPlayer(s, "Player/Hand");
        var pistol = s.Engine.FindByPath("Guns/Pistol")!;
        var gun = pistol.GetComponent<Gun>()!;
        var target = s.Engine.FindByPath("Knockables/Target2")!.transform;
        var t = pistol.transform;
        float top = ReachTests.Top(pistol);

        // over the pistol, down onto it, close the hand, lift it clear of the bench
        p.MoveTo(() => new Vector3(p.Wrist.position.X, 1.2f, p.Wrist.position.Z), 0.03f, 200);
        Assert.True(p.MoveTo(() => new Vector3(t.position.X, 1.2f, t.position.Z), 0.015f, 500), "never got over the pistol");
        p.MoveTo(() => new Vector3(t.position.X, top + 0.05f, t.position.Z), 0.01f, 150, maxSpeed: 0.25f);
        p.Idle(5);
        p.Down("Mouse0");
        p.Step();
        for (int i = 0; i < 80 && gun.Holder == null; i++) p.Step();
        Assert.True(gun.Holder != null, "the closed hand did not take the pistol");
        p.MoveTo(() => new Vector3(p.Wrist.position.X, 1.25f, p.Wrist.position.Z), 0.02f, 150);
        p.Idle(20);

        // the muzzle in line with the target across, out over the front of the bench
        Vector3 Muzzle() => gun.transform.TransformPoint(gun.Muzzle);
        Vector3 Barrel() => Vector3.Normalize(gun.transform.TransformDirection(Vector3.UnitX));
        Assert.True(p.MoveTo(() => new Vector3(p.Wrist.position.X + target.position.X - Muzzle().X, 1.2f, 0.9f), 0.01f, 400), "never lined up across");
        p.Idle(20);

        // the right button held, the pointer tips the barrel until its line meets the board's middle
        float board = target.position.Y + 0.3f;
        float Miss()
        {
            var m = Muzzle(); var d = Barrel();
            return m.Y + d.Y * (target.position.Z - m.Z) / d.Z - board;
        }
        p.Down("Mouse1");
        p.Step();
        // a nudge, then time for the wrist's drive to bring the hand there, as a player's eye would wait
        for (int i = 0; i < 40 && MathF.Abs(Miss()) > 0.04f; i++)
        {
            p.Mouse(0f, Math.Clamp(-Miss() * 2f, -3f, 3f));
            p.Idle(12);
        }
        p.Up("Mouse1");
        p.Idle(20);
        Assert.True(MathF.Abs(Miss()) < 0.12f, $"the line of fire passes {Miss():0.00} m off the board's middle");

        p.Down("E");
        p.Idle(3);
        p.Up("E");
        p.Step();
        for (int i = 0; i < 200 && !AnyTargetDown(s.Engine); i++) p.Step();
        Assert.Equal(1, gun.Shots);
        Assert.True(AnyTargetDown(s.Engine), "no target went down");
        Assert.True(gun.Holder != null, "the pistol left the hand");
        p.Idle(20);
        p.Mouse(0f, 0f); // no motion: it only makes the script run to here, past the fall
        p.Step();

        var file = Path.Combine(Path.GetTempPath(), "shooter-shoot.json");
        File.WriteAllText(file, p.Script);
        output.WriteLine($"{s.FramesRun} frames; the run's input is in {file}");
    }

    [Fact]
    public void TheCommittedShootScriptEndsWithThePistolHeldAShotFiredAndATargetDown()
    {
        using var s = HandSceneTests.Open("shooter");
        var script = InputScript.Load(TestContent.Input("shooter-shoot.json"), out var errors);
        Assert.Empty(errors);
        s.Input = script!;
        s.Run(script!.LastFrame + 20);
        using var report = JsonDocument.Parse(s.ReportJson());
        JsonElement State(string path)
        {
            foreach (var o in report.RootElement.GetProperty("objects").EnumerateArray())
                if (o.GetProperty("path").GetString() == path) return o.GetProperty("state");
            throw new InvalidOperationException($"{path} is not in the report");
        }
        var pistol = State("Guns/Pistol");
        Assert.True(pistol.GetProperty("held").GetBoolean());
        Assert.True(pistol.GetProperty("shots").GetInt32() >= 1);
        int down = 0;
        for (int i = 1; i <= 4; i++) if (State($"Knockables/Target{i}").GetProperty("down").GetBoolean()) down++;
        Assert.True(down >= 1, "no target is down");
        Assert.Equal(down, State("Scoreboard").GetProperty("score").GetInt32());
    }
}
