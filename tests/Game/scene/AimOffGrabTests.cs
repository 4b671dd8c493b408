/*
 * Plays whole grabs in headless scenes and judges them by how far the prop travelled and whether
 * the hand holds it. Start opens a scene and puts a ReachPlayer on its hand; the two theories pass
 * that player to AimOffPlayer, which steers, lowers and closes, while the wheel test drives the
 * player itself. Each aim or case opens its own session, so a prop knocked by one attempt cannot
 * affect the next.
 */
using Handful.Platform;

namespace Handful.Game.Tests.Scene;

/// <summary>
/// A newcomer's grabs, by pointer, wheel and button alone: aimed a few centimetres off an everyday
/// object from every side, lowered until the hand stops and closed, they take it; and a hand that
/// closes beside an object or lowers onto it open leaves it about where it was.
/// </summary>
public sealed class AimOffGrabTests
{
    /// <summary>
    /// Metres from the prop's middle, measured on the floor plane: Direction(1) * Off is about
    /// (0.021, 0, 0.021).
    /// </summary>
    const float Off = 0.03f;

    /// <summary>
    /// The session comes back as a bare IDisposable for the caller's using block; the player and
    /// prop live in it, so use them only inside that block.
    /// </summary>
    static (ReachPlayer, GameObject, IDisposable) Start(string scene, string hand, string prop)
    {
        var s = ReachTests.Open(scene);
        return (new ReachPlayer(s, hand), s.Engine.FindByPath(prop) ?? throw new InvalidOperationException($"no {prop} in {scene}"), s);
    }

    [Theory]
    [InlineData("kitchen", "Player/Hand", "Kitchen/Props/Cup1", 1.15f)]
    [InlineData("kitchen", "Player/Hand", "Kitchen/Props/Apple", 1.15f)]
    [InlineData("kitchen", "Player/Hand", "Kitchen/Props/Lemon", 1.15f)]
    [InlineData("shooter", "Player/Hand", "Guns/Pistol", 1.2f)]
    [InlineData("shooter", "Player/Hand", "Throwables/Mug", 1.2f)]
    [InlineData("shooter", "Player/Hand", "Throwables/Ball1", 1.2f)]
    [InlineData("sandbox", "Hand", "Things/Can", 1.15f)]
    [InlineData("sandbox", "Hand", "Things/Cup", 1.15f)]
    [InlineData("sandbox", "Hand", "Things/Ball", 1.15f)]
    public void AimedAFewCentimetresOffFromEverySideTheObjectIsTakenAndLifted(string scene, string hand, string prop, float travel)
    {
        // Collected rather than asserted at once, because one failed aim in eight is tolerated
        // below.
        var failures = new List<string>();
        for (int d = 0; d < 8; d++)
        {
            var (p, target, session) = Start(scene, hand, prop);
            using (session)
            {
                var r = AimOffPlayer.Try(p, target, AimOffPlayer.Direction(d) * Off, travel);
                // Held is also false when the prop was gripped but dropped, or rose less than 0.1
                // m.
                if (!r.Held) failures.Add($"aim {d} ({AimOffPlayer.Direction(d) * Off}): {r.Note}, lifted {r.Lift:0.00} m, moved {r.Moved:0.00} m");
                else if (r.Moved > 0.1f) failures.Add($"aim {d}: taken, but only after it went {r.Moved:0.00} m");
                // This limit is outside the tolerance: a single miss that knocks the prop 10 cm
                // fails the test immediately.
                if (!r.Held) Assert.True(r.Moved < 0.1f, $"a missed grab from aim {d} sent it {r.Moved:0.00} m");
            }
        }
        Assert.True(failures.Count <= 1, $"{failures.Count} of 8 aims failed:\n" + string.Join("\n", failures));
    }

    [Theory]
    [InlineData("kitchen", "Player/Hand", "Kitchen/Props/Apple", 1.15f)]
    [InlineData("kitchen", "Player/Hand", "Kitchen/Props/Orange", 1.15f)]
    [InlineData("kitchen", "Player/Hand", "Kitchen/Props/Cup2", 1.15f)]
    [InlineData("shooter", "Player/Hand", "Throwables/Ball2", 1.2f)]
    [InlineData("shooter", "Player/Hand", "Guns/Revolver", 1.2f)]
    [InlineData("sandbox", "Hand", "Things/Can", 1.15f)]
    [InlineData("sandbox", "Hand", "Things/Ball", 1.15f)]
    [InlineData("sandbox", "Hand", "Things/Cube", 1.15f)]
    public void AHandThatClosesBesideAnObjectOrLowersOntoItOpenMovesItLessThanTenCentimetres(string scene, string hand, string prop, float travel)
    {
        var cases = new List<(Vector3 Offset, bool Close)>();
        // Even directions only, so d = 0, 2, 4, 6 closes the hand 10 cm away along +X, +Z, -X and
        // -Z.
        for (int d = 0; d < 8; d += 2) cases.Add((AimOffPlayer.Direction(d) * 0.1f, true));
        cases.Add((Vector3.Zero, false));
        cases.Add((AimOffPlayer.Direction(1) * Off, false));
        foreach (var (offset, close) in cases)
        {
            var (p, target, session) = Start(scene, hand, prop);
            using (session)
            {
                float moved = AimOffPlayer.Disturb(p, target, offset, travel, close);
                // Disturb returns NaN if the hand never got over the spot; NaN < 0.1f is false, so
                // that fails here too.
                Assert.True(moved < 0.1f, $"{(close ? "closing" : "lowering open")} at {offset} moved it {moved:0.00} m");
            }
        }
    }

    [Fact]
    public void AWheelSpunHardDownOverTheAppleStopsTheHandOverItAndTheCloseTakesItWeightless()
    {
        var (p, apple, session) = Start("kitchen", "Player/Hand", "Kitchen/Props/Apple");
        using (session)
        {
            var start = apple.transform.position;
            // The goal uses the saved start, so it stays put even if the apple rolls.
            p.MoveTo(() => new Vector3(start.X + 0.02f, 1.15f, start.Z - 0.01f), 0.01f, 500);
            for (int i = 0; i < 10; i++) { p.Scroll(-1f); p.Step(); }   // ten notches in a row, as a person spins the wheel
            // The rig spreads wheel input over later frames, so the hand must finish sinking
            // before anything is measured.
            p.Idle(40);
            var moved = apple.transform.position - start;
            Assert.True(moved.Length() < 0.02f, $"the hand coming down hard moved the apple {moved}");
            Assert.True(p.Wrist.position.Y > ReachTests.Top(apple), "the hand sank past the apple's top");
            p.Down("Mouse0");
            // No further input is needed to keep the button down; the loop ends on the first frame
            // that reports a hold.
            for (int i = 0; i < 80 && p.Held == null; i++) p.Step();
            Assert.Same(apple, p.Held);
            var body = apple.GetComponent<Rigidbody>()!;
            Assert.False(body.useGravity); // the arm bears it
            p.Up("Mouse0");
            // Up only queues the release; this step delivers it, so gravity can be checked
            // afterwards.
            p.Step();
            Assert.True(body.useGravity, "the apple let go of kept no weight");
        }
    }
}
