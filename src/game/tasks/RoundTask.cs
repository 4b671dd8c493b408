using Handful.Game.Range;
using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>A timed round finished on the range: "Clear the range against the clock", within <see cref="MaxSeconds"/> when set.</summary>
public sealed class RoundTask : SceneTask
{
    [Tooltip("The round; the scene's when unset.")]
    public RangeRound? Round;

    [Tooltip("The longest a round may take to count, in seconds; 0 takes any.")]
    public float MaxSeconds;

    public override void Start()
    {
        if (Round == null) Round = Object.FindObjectOfType<RangeRound>();
        if (Round == null) Log.MissingReference($"{Title}: the scene has no RangeRound to time", this);
    }

    protected override int Measure(out int total)
    {
        total = 1;
        var round = Round;
        if (round == null || !round!.Finished) return 0;
        return MaxSeconds <= 0f || round.Seconds <= MaxSeconds ? 1 : 0;
    }
}
