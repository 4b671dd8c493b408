using Handful.Game.Controls;
using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Tests.Range;

/// <summary>What a shot does where it lands, and the reset that puts the range back.</summary>
public sealed class GunHitTests
{
    /// <summary>Down the range, clear of the target's board at 3 m.</summary>
    const float InFrontOfTheTarget = 2.5f;

    /// <summary>Where a body must stand for the held gun's next shot to meet it, at <paramref name="z"/> down the range.</summary>
    static Vector3 OnTheLine(Gun gun, float z, float lift = 0f)
    {
        var muzzle = gun.transform.TransformPoint(gun.Muzzle);
        var dir = Vector3.Normalize(gun.transform.TransformDirection(Vector3.UnitX));
        var p = muzzle + dir * ((z - muzzle.Z) / dir.Z);
        return p + Vector3.UnitY * lift;
    }

    /// <summary>A pull with the body put on the line of fire while the trigger finger is open, so it has no time to fall away.</summary>
    static void ShootAt(RangeFixture range, Gun gun, string path, float z, float lift = 0f)
    {
        int before = gun.Shots;
        range.HandInput.ShootBend();
        range.Session.Run(2);
        range.Place(path, OnTheLine(gun, z, lift), Quaternion.Identity);
        range.HandInput.ShootBendStop();
        Assert.True(range.RunUntil(() => gun.Shots > before, 3), "the pull did not fire");
    }

    [Theory]
    // body, how high over its centre the line passes, and whether its speed change is capped
    [InlineData("Things/Target", -0.25f, false)] // low on the board: pushed back
    [InlineData("Things/Can", 0f, true)]          // 50 g: thrown, at the gun's speed cap
    public void AHitPushesTheBodyAlongTheShotByTheGunsImpulse(string path, float lift, bool capped)
    {
        using var range = new RangeFixture();
        var gun = range.Take("Pistol");
        var body = range.Body(path);
        // the target stands by its foot; the line must meet its board, 0.3 m over the origin
        float raise = path.EndsWith("Target") ? 0.3f : 0f;
        ShootAt(range, gun, path, raise > 0f ? 3f : InFrontOfTheTarget, lift - raise);
        var v = body.velocity;
        float expected = capped ? gun.MaxSpeedChange : gun.Impulse / body.mass;
        Assert.True(capped == gun.Impulse / body.mass > gun.MaxSpeedChange, "the case does not test what it says");
        Assert.InRange(v.Z, 0.6f * expected, 1.05f * expected);
        Assert.True(MathF.Abs(v.X) < 0.2f * expected, $"pushed sideways: {v}");
    }

    [Fact]
    public void AShotOnTheTargetsBoardKnocksItDownAndTheScoreboardCountsIt()
    {
        using var range = new RangeFixture();
        var gun = range.Take("Pistol");
        var target = range.Find("Things/Target").GetComponent<RangeTarget>()!;
        var board = range.Find("Scoreboard").GetComponent<Scoreboard>()!;
        Assert.Equal(0, board.Score);
        var stand = range.Find("Things/Target").transform.position;
        // the target at the height where the shot meets its board's upper half
        var line = OnTheLine(gun, stand.Z);
        range.Place("Things/Target", new Vector3(line.X, 0.86f, stand.Z));
        range.Session.Run(2);
        if (line.Y < 0.9f || line.Y > 1.4f) throw new InvalidOperationException($"the line of fire at {line} misses the board");
        range.Pull();
        Assert.True(range.RunUntil(() => target.Down, 150), "the target stayed up");
        Assert.True(range.RunUntil(() => board.Score == 1, 5));
        var lamp = range.Find("Scoreboard/Lamp1").GetComponent<MeshRenderer>()!;
        Assert.Equal(board.LampOn, lamp.material.color);
    }

    [Fact]
    public void AShotBreaksABottleIntoPiecesThatFlyDownTheRange()
    {
        using var range = new RangeFixture();
        var gun = range.Take("Pistol");
        var bottle = range.Find("Things/Bottle").GetComponent<Breakable>()!;
        ShootAt(range, gun, "Things/Bottle", InFrontOfTheTarget);
        Assert.True(bottle.Broken);
        range.Session.Step();
        Assert.False(bottle.gameObject.activeInHierarchy);
        var shards = range.Find("Bottle shards");
        var pieces = shards.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(bottle.Pieces, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.velocity.Z > 0.5f, $"a piece flew back: {p.velocity} at {p.transform.position}"));
        // what is left of it stops no shot: the next one through where it stood marks the wall
        range.Find("Things/Target").SetActive(false);
        range.Session.Run(30);
        int marks = Effects(range).ActiveMarks;
        range.Pull();
        Assert.Equal(marks + 1, Effects(range).ActiveMarks);
    }

    [Fact]
    public void AShotOnAStaticSurfaceLeavesASparkForAMomentAndAMarkThereForAFewSeconds()
    {
        using var range = new RangeFixture();
        var gun = range.Take("Pistol");
        range.Find("Things/Target").SetActive(false);
        range.Find("Things/Bottle").SetActive(false);
        range.Find("Things/Can").SetActive(false);
        range.Pull();
        var effects = Effects(range);
        Assert.Equal(1, effects.ActiveMarks);
        var mark = Array.Find(effects.GetComponentsInChildren<MeshRenderer>(), r => r.name == "Mark")!.transform;
        var wall = range.Find("Wall").transform;
        Assert.InRange(mark.position.Z, wall.position.Z - 0.12f, wall.position.Z - 0.09f); // on the wall's near face
        // a spark where it struck, seen from down the range, gone before the mark
        Assert.Equal(1, effects.ActiveSparks);
        var spark = Array.Find(effects.GetComponentsInChildren<MeshRenderer>(), r => r.name == "Spark" && r.gameObject.activeSelf)!.transform;
        Assert.True(Vector3.Distance(spark.position, mark.position) < 0.01f, $"spark at {spark.position}, mark at {mark.position}");
        Assert.True(range.RunUntil(() => effects.ActiveSparks == 0, 20), "the spark stayed");
        Assert.Equal(1, effects.ActiveMarks);
        range.Session.Run((int)((effects.MarkSeconds - 0.5f) / range.Engine.TimeState.fixedDeltaTime));
        Assert.Equal(1, effects.ActiveMarks);
        Assert.True(range.RunUntil(() => effects.ActiveMarks == 0, 50), "the mark stayed");
    }

    [Fact]
    public void RecoilKicksTheWristUpAndItSettlesWithTheGunStillInHand()
    {
        using var range = new RangeFixture();
        var gun = range.Take("Revolver");
        var wrist = range.Find("Hand/Wrist").transform;
        float Aim() => wrist.TransformDirection(Vector3.UnitZ).Y;
        float before = Aim();
        range.Pull();
        float highest = before;
        for (int i = 0; i < 15; i++)
        {
            range.Session.Step();
            highest = MathF.Max(highest, Aim());
        }
        Assert.True(highest > before + 0.03f, $"the wrist did not kick up: {before:0.000} -> {highest:0.000}");
        Assert.True(range.RunUntil(() => MathF.Abs(Aim() - before) < 0.01f, 150), $"the wrist did not settle: {Aim():0.000}, was {before:0.000}");
        Assert.True(gun.Holder != null, "the kick threw the gun out of the hand");
    }

    [Fact]
    public void TheResetButtonPutsTargetsBottlesAndGunsBackAndClearsTheMarks()
    {
        using var range = new RangeFixture();
        var start = new Dictionary<string, (Vector3 Position, Quaternion Rotation)>();
        foreach (var path in new[] { "Things/Pistol", "Things/Target", "Things/Bottle", "Things/Can" })
            start[path] = (range.Find(path).transform.position, range.Find(path).transform.rotation);
        var gun = range.Take("Pistol");
        ShootAt(range, gun, "Things/Bottle", InFrontOfTheTarget);
        ShootAtAfterInterval(range, gun, "Things/Can");
        range.Find("Things/Target").transform.rotation = Quat.Euler(-90f, 0f, 0f); // knocked flat
        range.Session.Run(30);

        // the hand lets go, the pointer is freed and clicks the button
        range.Key(KeyCode.Mouse0, false);
        range.Engine.InputState.cursorLocked = false;
        var button = range.Find("ResetButton").GetComponent<PushButton>()!;
        var screen = Camera.main!.WorldToScreenPoint(button.transform.position + new Vector3(0f, 0.04f, 0f));
        range.Engine.InputState.SetPointerPosition(new Vector2(screen.X, screen.Y));
        range.Key(KeyCode.Mouse0, true);
        range.Key(KeyCode.Mouse0, false);
        Assert.True(range.RunUntil(() => button.pressCount == 1, 20), "the click did not reach the button");
        range.Session.Run(3);

        var bottle = range.Find("Things/Bottle").GetComponent<Breakable>()!;
        Assert.False(bottle.Broken);
        Assert.True(bottle.gameObject.activeInHierarchy);
        Assert.True(range.Engine.Find("Bottle shards") == null, "the pieces stayed");
        Assert.Equal(0, Effects(range).ActiveMarks);
        Assert.True(gun.Holder == null);
        Assert.Equal(1, range.Find("Range").GetComponent<RangeReset>()!.Resets);
        foreach (var (path, pose) in start)
        {
            var t = range.Find(path).transform;
            Assert.True(Vector3.Distance(t.position, pose.Position) < 0.01f, $"{path} at {t.position}, started at {pose.Position}");
            Assert.True(MathF.Abs(Quaternion.Dot(t.rotation, pose.Rotation)) > 0.999f, $"{path} turned {t.rotation}, started {pose.Rotation}");
        }
        Assert.False(range.Find("Things/Target").GetComponent<RangeTarget>()!.Down);
    }

    static ShotEffects Effects(RangeFixture range) => range.Find("ShotEffects").GetComponent<ShotEffects>()!;

    static void ShootAtAfterInterval(RangeFixture range, Gun gun, string path)
    {
        range.Session.Run((int)(gun.FireInterval / range.Engine.TimeState.fixedDeltaTime) + 2);
        ShootAt(range, gun, path, InFrontOfTheTarget);
    }
}
