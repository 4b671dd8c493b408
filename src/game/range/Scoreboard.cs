using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Range;

/// <summary>
/// The board over the range: one lamp per target that lights when its target is down, and the
/// count written over the board where the camera sees it. Every client counts from the targets
/// it shows, which the room keeps the same everywhere.
/// </summary>
public sealed class Scoreboard : Behaviour, IReportState
{
    [Tooltip("The targets counted; every target of the scene when empty.")]
    public RangeTarget?[] Targets = Array.Empty<RangeTarget?>();

    [Tooltip("One lamp per target, in the same order.")]
    public MeshRenderer?[] Lamps = Array.Empty<MeshRenderer?>();

    public Color LampOff = new(0.25f, 0.08f, 0.06f);
    public Color LampOn = new(0.3f, 1f, 0.35f);

    [Tooltip("The timed round whose clock the board shows; the scene's when unset.")]
    public RangeRound? Round;

    [Tooltip("Where over the board the count is written, in the board's space.")]
    public Vector3 LabelOffset = new(0f, 0.35f, 0f);

    /// <summary>Targets down now.</summary>
    public int Score { get; private set; }

    int _labelScore = -1, _labelTenths = -1, _labelBest = -1;
    string _label = "";
    float _labelWidth = 260f;

    public override void Start()
    {
        if (Targets.Length == 0) Targets = Object.FindObjectsOfType<RangeTarget>().ToArray();
        if (Round == null) Round = Object.FindObjectOfType<RangeRound>();
        Count();
    }

    public override void Update() => Count();

    void Count()
    {
        int score = 0;
        for (int i = 0; i < Targets.Length; i++)
        {
            var t = Targets[i];
            bool down = t != null && t!.Down;
            if (down) score++;
            if (i < Lamps.Length && Lamps[i] != null)
            {
                var m = Lamps[i]!.material;
                var want = down ? LampOn : LampOff;
                if (m.color != want)
                {
                    m.color = want;
                    m.SetFloat("_Emission", down ? 0.9f : 0.2f);
                }
            }
        }
        Score = score;
    }

    // the text is made again only when the count or the clock's tenths change, not every frame
    string Label()
    {
        var round = Round;
        // -1: no clock shown; the tenths of the running or finished round otherwise
        int tenths = round == null || (!round!.Running && !round.Finished) ? -1 : (int)(round.Seconds * 10f);
        int best = round == null || float.IsNaN(round!.BestSeconds) ? -1 : (int)(round.BestSeconds * 10f);
        if (_labelScore != Score || _labelTenths != tenths || _labelBest != best)
        {
            _labelScore = Score;
            _labelTenths = tenths;
            _labelBest = best;
            string count = $"Targets down: {Score} / {Targets.Length}";
            string clock = tenths < 0 ? "" : FormattableString.Invariant($"    {(round!.Finished ? "Round" : "Time")}: {tenths / 10f:0.0} s");
            string record = best < 0 ? "" : FormattableString.Invariant($"    Best: {best / 10f:0.0} s");
            _label = count + clock + record;
            // in steps, so the box does not twitch as the clock's digits change width
            _labelWidth = MathF.Max(260f, MathF.Ceiling((GuiSkin.ContentSize(_label).X + 24f) / 40f) * 40f);
        }
        return _label;
    }

    public override void OnGUI()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = cam!.WorldToScreenPoint(transform.TransformPoint(LabelOffset));
        if (p.Z <= 0f) return;
        string label = Label();
        float w = MathF.Min(_labelWidth, Screen.width);
        const float h = 32f, top = 44f;
        // the camera's screen has its origin at the bottom, the interface's at the top; a board
        // above the view still shows its count along the top edge
        float x = Math.Clamp(p.X - w * 0.5f, 0f, Screen.width - w);
        float y = Math.Clamp(Screen.height - p.Y - h * 0.5f, top, Screen.height - h);
        var rect = new Rect(x, y, w, h);
        GUI.Box(rect, label);
    }

    public void WriteReportState(Utf8JsonWriter writer) => writer.WriteNumber("score", Score);
}
