using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>Breakable bodies broken: "Break every bottle". Every breakable of the scene when none is named.</summary>
public sealed class BreakTask : SceneTask
{
    public Breakable?[] Breakables = Array.Empty<Breakable?>();

    public override void Start()
    {
        if (Breakables.Length == 0) Breakables = Object.FindObjectsOfType<Breakable>().ToArray();
    }

    protected override int Measure(out int total)
    {
        total = Breakables.Length;
        int n = 0;
        for (int i = 0; i < Breakables.Length; i++)
            if (Breakables[i] != null && Breakables[i]!.Broken) n++;
        return n;
    }
}
