using Handful.Game.Hand;
using Handful.Game.HandInput;
using Handful.Game.Range;
using Handful.Platform;
using Handful.Platform.Content;
using Handful.Platform.Host;

namespace Handful.Game.Tests.Range;

/// <summary>
/// The small range (content/scenes/range-test.json) in a headless session: the hand over a table
/// of guns, a target, a bottle and a can 3 m ahead, a wall behind them. Guns are taken the way a
/// player takes them: the hand goes down on the gun, the left button closes it, the hand goes up.
/// </summary>
sealed class RangeFixture : IDisposable
{
    public readonly HeadlessSession Session;
    public readonly Engine Engine;
    public readonly HandPhysicsController Hand;
    public readonly HandPhysicsStandaloneInput HandInput;

    /// <summary>Where the pistol lies: right under the hand's palm.</summary>
    public static readonly Vector3 UnderTheHand = new(0f, 0.768f, 0.02f);

    public RangeFixture()
    {
        Session = new HeadlessSession(TestContent.Root);
        var loaded = Session.Load("range-test");
        Assert.True(loaded.Loaded, string.Join("\n", loaded.Errors));
        Engine = Session.Engine;
        Hand = Find("Hand").GetComponent<HandPhysicsController>()!;
        HandInput = Find("Hand").GetComponent<HandPhysicsStandaloneInput>()!;
        Session.Run(5);
    }

    public GameObject Find(string path) => Engine.Find(path) ?? throw new InvalidOperationException($"no object '{path}' in the range");

    public Gun Gun(string name) => Find("Things/" + name).GetComponent<Gun>()!;

    public Rigidbody Body(string path) => Find(path).GetComponent<Rigidbody>()!;

    /// <summary>Puts a body somewhere at rest, as the scene would have it.</summary>
    public void Place(string path, Vector3 position, Quaternion? rotation = null)
    {
        var body = Body(path);
        body.position = position;
        body.rotation = rotation ?? body.rotation;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it never did within <paramref name="frames"/>.</summary>
    public bool RunUntil(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            Session.Step();
        }
        return done();
    }

    void Scroll(int frames, float notches)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.InputState.AddScroll(notches);
            Session.Step();
        }
    }

    public void Key(KeyCode key, bool down)
    {
        Engine.InputState.SetKey(key, down);
        Session.Step();
    }

    /// <summary>
    /// Takes the gun from the table by input: it is laid under the palm (the pistol moved aside
    /// when another gun is wanted), the hand goes down, closes and comes up with it, level.
    /// </summary>
    public Gun Take(string name)
    {
        var gun = Gun(name);
        if (name != "Pistol") Place("Things/Pistol", new Vector3(0.6f, 0.768f, 0.45f));
        Place("Things/" + name, UnderTheHand, Quat.Euler(90f, -90f, 0f));
        Session.Run(10);
        Scroll(14, -1f);
        Session.Run(15);
        Key(KeyCode.Mouse0, true);
        Assert.True(RunUntil(() => gun.Holder != null, 60), $"the hand did not take the {name}");
        Scroll(20, 1f);
        Session.Run(40);
        Assert.True(gun.Holder != null, $"the {name} fell out of the hand while it was lifted");
        return gun;
    }

    /// <summary>One pull through the on-screen Shoot button: pressed (index opens) for a few frames, then released (it closes).</summary>
    public void Pull(int openFrames = 4)
    {
        HandInput.ShootBend();
        Session.Run(openFrames);
        HandInput.ShootBendStop();
        Session.Step();
    }

    public void Dispose() => Session.Dispose();
}
