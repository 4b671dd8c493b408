using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>Targets knocked over: "Knock down all four targets". Every target of the scene when none is named.</summary>
public sealed class TargetsDownTask : SceneTask
{
    public RangeTarget?[] Targets = Array.Empty<RangeTarget?>();

    public override void Start()
    {
        if (Targets.Length == 0) Targets = Object.FindObjectsOfType<RangeTarget>().ToArray();
    }

    protected override int Measure(out int total)
    {
        total = Targets.Length;
        int n = 0;
        for (int i = 0; i < Targets.Length; i++)
            if (Targets[i] != null && Targets[i]!.Down) n++;
        return n;
    }
}
