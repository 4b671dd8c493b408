using Handful.Platform;

namespace Handful.Game.Tests.Scene;

/// <summary>
/// A newcomer's grab: over the prop but a few centimetres off its middle, down with the wheel
/// until the hand will go no lower, close the hand, lift with the wheel. Only pointer, wheel
/// and button, decided from where the wrist and the prop are.
/// </summary>
internal static class AimOffPlayer
{
    /// <summary>Whether it was taken and lifted, how far, how far it went on the floor before it was taken (or by the miss), and what went wrong.</summary>
    internal readonly record struct Outcome(bool Held, float Lift, float Moved, string Note);

    /// <summary>The eight directions of a compass, as unit vectors on the floor.</summary>
    internal static Vector3 Direction(int i)
    {
        float a = i * MathF.PI / 4f;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    /// <summary>Over the spot, then down with the wheel until the wrist stops sinking.</summary>
    internal static bool Lower(ReachPlayer p, Vector3 spot, float cruise)
    {
        p.MoveTo(() => new Vector3(p.Wrist.position.X, cruise, p.Wrist.position.Z), 0.03f, 200);
        if (!p.MoveTo(() => spot with { Y = cruise }, 0.01f, 500)) return false;
        float last = p.Wrist.position.Y;
        int still = 0;
        for (int i = 0; i < 300 && still < 6; i++)
        {
            p.SteerToward(spot with { Y = p.Wrist.position.Y - 1f }, maxSpeed: 0.3f, ahead: false);
            p.Step();
            float y = p.Wrist.position.Y;
            still = i >= 15 && last - y < 0.001f ? still + 1 : 0;
            last = y;
        }
        return true;
    }

    /// <summary>The hand lowered at <paramref name="offset"/> from the prop, closed or left open, then opened and raised; how far the prop went on the floor.</summary>
    internal static float Disturb(ReachPlayer p, GameObject prop, Vector3 offset, float travel, bool close)
    {
        var start = prop.transform.position;
        float cruise = MathF.Max(travel, ReachTests.Top(prop) + 0.2f);
        if (!Lower(p, start + offset, cruise)) return float.NaN;
        if (close)
        {
            p.Idle(3);
            p.Down("Mouse0");
            p.Idle(60);
            p.Up("Mouse0");
        }
        p.Idle(40);
        return Moved(prop, start);
    }

    internal static Outcome Try(ReachPlayer p, GameObject prop, Vector3 offset, float travel)
    {
        var start = prop.transform.position;
        float cruise = MathF.Max(travel, ReachTests.Top(prop) + 0.2f);
        if (!Lower(p, start + offset, cruise)) return new(false, 0f, Moved(prop, start), "never got over it");
        p.Idle(3);
        float dy = p.Wrist.position.Y - prop.transform.position.Y;
        var wristAt = p.Wrist.position - prop.transform.position;
        p.Down("Mouse0");
        p.Step();
        int touched = 0;
        var body = prop.GetComponent<Rigidbody>();
        for (int i = 0; i < 80 && p.Held == null; i++)
        {
            p.Step();
            for (int f = 0; f < 5; f++)
                foreach (var part in p.Hand.Parts.Fingers![f]!.Parts)
                    if (part!.TouchingObjects!.Contains(body!)) touched |= 1 << f;
        }
        if (p.Held != prop)
        {
            p.Idle(30);
            string note = (p.Held == null ? "held nothing" : $"took {p.Held.name}") + $" dy={dy:0.000} at=({wristAt.X:0.00},{wristAt.Z:0.00}) touched={Convert.ToString(touched, 2)}";
            p.Up("Mouse0");
            p.Idle(40);
            return new(false, 0f, Moved(prop, start), note);
        }
        float from = prop.transform.position.Y;
        float movedBeforeTaken = Moved(prop, start);
        p.MoveTo(() => new Vector3(p.Wrist.position.X, p.Wrist.position.Y + 0.25f, p.Wrist.position.Z), 0.02f, 40);
        p.MoveTo(() => new Vector3(p.Wrist.position.X, cruise + 0.05f, p.Wrist.position.Z), 0.02f, 150);
        p.Idle(20);
        bool held = p.Held == prop;
        float lift = prop.transform.position.Y - from;
        return new(held && lift >= 0.1f, lift, movedBeforeTaken, held ? "" : "dropped it");
    }

    static float Moved(GameObject prop, Vector3 start)
    {
        var d = prop.transform.position - start;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }
}
