using Handful.Platform;

namespace Handful.Game.Hand;

/// <summary>
/// One finger: its segments in chain order (hand first, tip last), the bending and holding
/// flags, and the bodies its segments touch.
/// </summary>
public sealed class Finger : Behaviour
{
    public FingerPart?[] Parts = new FingerPart?[3];

    /// <summary>Told to bend by <see cref="StartBending"/> and not yet released.</summary>
    public bool IsBending { get; private set; }

    /// <summary>One of the two fingers holding the attached object; written by the controller.</summary>
    public bool IsHoldingObject { get; set; }

    public override void Awake() => Init();

    void Init()
    {
        var parts = Parts;
        if (parts is null) return;
        int n = parts.Length;
        for (int i = 0; i < n; i++)
        {
            var part = parts[i];
            if (part == null)
            {
                Log.MissingReference($"Finger '{name}' has an empty segment slot {i}", this);
                continue;
            }
            part!.ParentFinger = this;
            if (i > 0) part.PrevPart = parts[i - 1];
            if (i < n - 1) part.NextPart = parts[i + 1];
        }
    }

    /// <summary>Starts closing every segment and marks the finger as bending; nothing when already marked.</summary>
    public void StartBending()
    {
        if (IsBending) return;
        SetRotating(true);
        IsBending = true;
    }

    /// <summary>Starts closing every segment without marking the finger: it closes but never grabs.</summary>
    public void StartBendingNo() => SetRotating(true);

    /// <summary>Opens every segment and clears both flags; nothing unless the finger is marked as bending.</summary>
    public void StopBending()
    {
        if (!IsBending) return;
        SetRotating(false);
        IsBending = false;
        IsHoldingObject = false;
    }

    /// <summary>A new list of the bodies touched by the segments, segment by segment; a body touched twice is listed twice.</summary>
    public List<Rigidbody> GetAllTouchingObjects()
    {
        var result = new List<Rigidbody>();
        var parts = Parts;
        if (parts is null) return result;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (part == null) continue;
            if (part!.IsTouchingAnyObject && part.TouchingObjects is not null) result.AddRange(part.TouchingObjects);
        }
        return result;
    }

    void SetRotating(bool rotating)
    {
        var parts = Parts;
        if (parts is null) return;
        for (int i = 0; i < parts.Length; i++)
            if (parts[i] != null) parts[i]!.IsRotating = rotating;
    }
}
