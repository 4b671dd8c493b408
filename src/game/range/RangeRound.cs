using System.Text.Json;
using Handful.Game.Records;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Range;

/// <summary>
/// A timed round on the range: a push button's action calls <see cref="StartRound"/>, the clock
/// runs until every target is down and every bottle broken, and the range's reset starts over.
/// The best time is kept in the player's records. In a room the master keeps the clock and the
/// others show the room's time.
/// </summary>
public sealed class RangeRound : Behaviour, IReportState
{
    [Tooltip("The targets that have to go down; every target of the scene when empty.")]
    public RangeTarget?[] Targets = Array.Empty<RangeTarget?>();

    [Tooltip("The bodies that have to break; every breakable of the scene when empty.")]
    public Breakable?[] Breakables = Array.Empty<Breakable?>();

    [Tooltip("The range's reset, which starts the round over; the scene's when unset.")]
    public RangeReset? Reset;

    public string StartSound = "beep";
    public string FinishSound = "chime";

    /// <summary>The clock runs.</summary>
    public bool Running { get; private set; }

    /// <summary>The last round ended with everything down, in <see cref="Seconds"/>.</summary>
    public bool Finished { get; private set; }

    /// <summary>Seconds on the clock: the running round's so far, or the finished round's.</summary>
    public float Seconds { get; private set; }

    /// <summary>The player's best round here, in seconds; NaN before the first.</summary>
    public float BestSeconds { get; private set; } = float.NaN;

    /// <summary>Whether this client keeps the clock; unset, it does. In a room the master does.</summary>
    [NotSerialized] public Func<bool>? DecidesHere;

    /// <summary>Raised when the round starts, ends or starts over here.</summary>
    [NotSerialized] public Action<RangeRound>? Changed;

    AudioSource? _audio;
    readonly Action _onPutBack;

    public RangeRound() => _onPutBack = StartOver;

    bool Decides => DecidesHere == null || DecidesHere();

    public override void Awake()
    {
        _audio = gameObject.AddComponent<AudioSource>();
        _audio.playOnAwake = false;
    }

    public override void Start()
    {
        if (Targets.Length == 0) Targets = Object.FindObjectsOfType<RangeTarget>().ToArray();
        if (Breakables.Length == 0) Breakables = Object.FindObjectsOfType<Breakable>().ToArray();
        if (Targets.Length + Breakables.Length == 0) Log.Warning("RangeRound has no targets and no bottles: a round would never end", this);
        if (Reset == null) Reset = Object.FindObjectOfType<RangeReset>();
        if (Reset != null) Reset!.WasPutBack += _onPutBack;
        var records = PlayerRecords.Of(gameObject.engine);
        if (records != null && records.BestRound(SceneName) is float best) BestSeconds = best;
    }

    public override void OnDestroy()
    {
        if (Reset != null) Reset!.WasPutBack -= _onPutBack;
    }

    string SceneName => gameObject.engine == null ? "" : gameObject.engine!.ActiveSceneName;

    /// <summary>The start button's action: the clock from zero.</summary>
    public void StartRound()
    {
        if (!Decides)
        {
            Log.Info("RangeRound: the room's host starts the round for everyone", this);
            return;
        }
        Begin(0f);
    }

    void Begin(float seconds)
    {
        Running = true;
        Finished = false;
        Seconds = seconds;
        Play(StartSound);
        Changed?.Invoke(this);
    }

    public override void Update()
    {
        if (!Running) return;
        Seconds += Time.deltaTime;
        if (Decides && AllDown()) Finish(Seconds);
    }

    /// <summary>Everything the round asks for is down.</summary>
    public bool AllDown()
    {
        if (Targets.Length + Breakables.Length == 0) return false;
        for (int i = 0; i < Targets.Length; i++)
            if (Targets[i] != null && !Targets[i]!.Down) return false;
        for (int i = 0; i < Breakables.Length; i++)
            if (Breakables[i] != null && !Breakables[i]!.Broken) return false;
        return true;
    }

    void Finish(float seconds)
    {
        Running = false;
        Finished = true;
        Seconds = seconds;
        if (float.IsNaN(BestSeconds) || seconds < BestSeconds) BestSeconds = seconds;
        var records = PlayerRecords.Of(gameObject.engine);
        if (records != null) records.RoundFinished(SceneName, seconds);
        Play(FinishSound);
        Changed?.Invoke(this);
    }

    /// <summary>No round: the clock back at zero (the range's reset calls it).</summary>
    public void StartOver()
    {
        if (!Running && !Finished && Seconds == 0f) return;
        Running = false;
        Finished = false;
        Seconds = 0f;
        Changed?.Invoke(this);
    }

    /// <summary>The room's round as its master keeps it, on a client that does not keep the clock.</summary>
    public void ApplyRoomState(bool running, bool finished, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) return;
        if (finished)
        {
            if (!Finished || Seconds != seconds) Finish(seconds);
        }
        else if (running)
        {
            if (!Running) Begin(seconds);
            // the clock runs on here between the master's words; only a clear gap is corrected
            else if (MathF.Abs(Seconds - seconds) > 0.25f) Seconds = seconds;
        }
        else StartOver();
    }

    void Play(string sound)
    {
        if (_audio == null || sound.Length == 0) return;
        var clip = AudioClip.Procedural(sound);
        if (clip != null) _audio!.PlayOneShot(clip);
    }

    public void WriteReportState(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("running", Running);
        writer.WriteBoolean("finished", Finished);
        writer.WriteNumber("seconds", MathF.Round(Seconds, 3));
    }
}
