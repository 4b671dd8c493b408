using Handful.Platform;
using Handful.Game.Controls;

namespace Handful.Game.Tasks;

/// <summary>Knobs or sliders turned into a range: "Light all four burners", "Turn the radio all the way up".</summary>
public sealed class KnobsTask : SceneTask
{
    public Knob?[] Knobs = Array.Empty<Knob?>();

    [Tooltip("The least value (0 to 1) a knob counts at.")]
    public float AtLeast = 0.5f;

    [Tooltip("The most value (0 to 1) a knob counts at.")]
    public float AtMost = 1f;

    protected override int Measure(out int total)
    {
        total = Knobs.Length;
        int n = 0;
        for (int i = 0; i < Knobs.Length; i++)
        {
            var knob = Knobs[i];
            if (knob == null) continue;
            float v = knob!.currentValue;
            if (v >= AtLeast && v <= AtMost) n++;
        }
        return n;
    }
}
