using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// A player's two hands and which of them the pointer and keys steer. Only the steered hand's
/// input has its controls on; the other keeps its pose, its bent fingers and what it holds. The
/// switch key (and the on-screen Switch button) passes control to the other hand and points the
/// follow camera at it, which then glides there at its own pace. A label in the corner names the
/// steered hand. The on-screen buttons that act on a hand go through here, so they always reach
/// the steered one. The hands pass through each other, so the one let be never stands in the
/// steered one's way.
/// </summary>
[UpdateOrder(HandUpdateOrder.Switch)]
public sealed class HandSwitcher : Behaviour
{
    [Tooltip("The hands' inputs; the first one is steered at the start.")]
    public HandPhysicsStandaloneInput?[] Hands = Array.Empty<HandPhysicsStandaloneInput?>();

    [Tooltip("Shown in the corner for the steered hand, one name per hand.")]
    public string[] Names = { "right hand", "left hand" };

    public KeyCode SwitchKey = KeyCode.LeftShift;

    [Tooltip("The follow camera that is pointed at the steered hand's palm; none leaves the view alone.")]
    public HandPhysicsCamera? Camera;

    [Tooltip("The height spot, grab ring and see-through hand, moved to the steered hand; none uses those on the camera's object.")]
    public GrabCues? Cues;

    [Tooltip("While this panel is paused the switch key does nothing.")]
    public PausePanel? Pause;

    [Tooltip("Draw the corner label naming the steered hand.")]
    public bool ShowLabel = true;

    int _steered;
    bool _applied;
    readonly string?[] _labels = new string?[4];
    string? _measured;
    float _labelWidth;

    /// <summary>Index into <see cref="Hands"/> of the steered hand.</summary>
    public int Steered => _steered;

    /// <summary>The steered hand's input; null when no hand is set.</summary>
    public HandPhysicsStandaloneInput? SteeredInput => _steered < Hands.Length ? Hands[_steered] : null;

    /// <summary>The steered hand's controller; null when no hand is set.</summary>
    public HandPhysicsController? SteeredController
    {
        get
        {
            var input = SteeredInput;
            return input == null ? null : input.Controller;
        }
    }

    /// <summary>True when <paramref name="controller"/> is one of these hands.</summary>
    public bool Holds(HandPhysicsController controller) => IndexOf(controller) >= 0;

    /// <summary>True when <paramref name="controller"/> is the steered one of these hands.</summary>
    public bool IsSteered(HandPhysicsController controller) => Hands.Length > 0 && IndexOf(controller) == _steered;

    [Tooltip("The hands pass through each other, so the idle one never blocks the steered one.")]
    public bool HandsPassThrough = true;

    public override void Start()
    {
        if (HandsPassThrough) PassThrough();
        Apply();
    }

    /// <summary>Every part of each hand ignores every part of the others; what one holds still meets the other.</summary>
    void PassThrough()
    {
        for (int i = 0; i < Hands.Length; i++)
        {
            var a = Hands[i];
            if (a == null) continue;
            var partsA = a.GetComponentsInChildren<Collider>(includeInactive: true);
            for (int j = i + 1; j < Hands.Length; j++)
            {
                var b = Hands[j];
                if (b == null || ReferenceEquals(a, b)) continue;
                var partsB = b.GetComponentsInChildren<Collider>(includeInactive: true);
                foreach (var ca in partsA)
                    foreach (var cb in partsB)
                        if (ca != null && cb != null) Physics.IgnoreCollision(ca, cb);
            }
        }
    }

    public override void Update()
    {
        if (!_applied) Apply();
        if (SwitchKey == KeyCode.None || !Input.GetKeyDown(SwitchKey)) return;
        if (Pause != null && Pause.Paused) return;
        SwitchHands();
    }

    /// <summary>Passes control to the next hand (the other one of two).</summary>
    public void SwitchHands()
    {
        // a copy that only shows another client's player has nothing to steer
        var current = SteeredInput;
        if (current != null && !current.isActiveAndEnabled) return;
        for (int step = 1; step <= Hands.Length; step++)
        {
            int next = (_steered + step) % Hands.Length;
            if (Hands[next] == null) continue;
            Steer(next);
            return;
        }
    }

    /// <summary>Makes hand <paramref name="index"/> the steered one; an index outside the hands is logged and ignored.</summary>
    public void Steer(int index)
    {
        if (index < 0 || index >= Hands.Length)
        {
            Log.ArgumentOutOfRange("index", index, $"HandSwitcher on '{gameObject.path}' has {Hands.Length} hands", this);
            return;
        }
        _steered = index;
        Apply();
    }

    /// <summary>Shows <paramref name="controller"/> as steered without touching any input (a remote player's copy).</summary>
    public void ShowSteered(HandPhysicsController controller)
    {
        int i = IndexOf(controller);
        if (i < 0 || i == _steered) return;
        _steered = i;
        PointCamera();
    }

    void Apply()
    {
        _applied = true;
        bool paused = Pause != null && Pause.Paused;
        for (int i = 0; i < Hands.Length; i++)
        {
            var input = Hands[i];
            if (input == null) continue;
            // the pause panel gives the steered hand its controls back when it closes
            input.ControlsEnabled = i == _steered && !paused;
        }
        PointCamera();
    }

    void PointCamera()
    {
        var cam = Camera;
        var c = SteeredController;
        if (cam == null || c == null) return;
        var wrist = c.Parts.Wrist;
        cam.CameraTarget = wrist != null ? wrist.transform : c.transform;
        // left on the hand let be, the cues would tell the player nothing of the one they steer
        var cues = Cues != null ? Cues : cam.GetComponent<GrabCues>();
        if (cues != null) cues.Follow(c);
    }

    int IndexOf(HandPhysicsController controller)
    {
        for (int i = 0; i < Hands.Length; i++)
        {
            var input = Hands[i];
            if (input != null && ReferenceEquals(input.Controller, controller)) return i;
        }
        return -1;
    }

    // ---- on-screen buttons: they act on the steered hand ----

    public void BendAll() { var h = SteeredInput; if (h != null) h.BendAll(); }

    public void StopBendAll() { var h = SteeredInput; if (h != null) h.StopBendAll(); }

    public void ShootBend() { var h = SteeredInput; if (h != null) h.ShootBend(); }

    public void ShootBendStop() { var h = SteeredInput; if (h != null) h.ShootBendStop(); }

    // Solid enough to read over any scene, as the controls hint is.
    static readonly Color s_backing = new(0.08f, 0.09f, 0.11f, 0.85f);

    public override void OnGUI()
    {
        if (!ShowLabel || Hands.Length < 2) return;
        var input = SteeredInput;
        if (input == null || !input.isActiveAndEnabled) return;
        string text = Label(_steered);
        // measured when the label changes, not in every interface pass
        if (!ReferenceEquals(text, _measured))
        {
            _measured = text;
            _labelWidth = GuiSkin.ContentSize(text).X + 8f;
        }
        float w = _labelWidth;
        // top left, level with the pointer hint in the middle: clear of the scene's own plates below
        var r = new Rect(10f, 8f, w, 26f);
        GUI.DrawRect(r, s_backing);
        GUI.Label(r, text);
    }

    // built once per hand, so the interface pass makes no strings
    string Label(int index)
    {
        if (index >= _labels.Length) return "Steering hand " + index;
        var s = _labels[index];
        if (s != null) return s;
        string name = index < Names.Length ? Names[index] : "hand " + (index + 1);
        s = $"Steering the {name}    {KeyName(SwitchKey)}: other hand";
        _labels[index] = s;
        return s;
    }

    static string KeyName(KeyCode key) => key switch
    {
        KeyCode.LeftShift => "Left Shift",
        KeyCode.RightShift => "Right Shift",
        _ => key.ToString(),
    };
}
