using Handful.Game.Hand;
using Handful.Platform;

namespace Handful.Game.HandInput;

/// <summary>
/// One line in the corner that tells a new player the controls; it goes away for good once the
/// player has picked something up.
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public string Text = "Mouse: move  Wheel: up/down  Right button: twist only  Left button: grab  A S D F Space: fingers";

    [Tooltip("The hand whose first grab hides the hint; the scene's first hand when unset.")]
    public HandPhysicsController? Controller;

    bool _hidden;
    HandPhysicsController? _hooked;
    readonly ObjectAttached _onAttached;

    public ControlsHint() => _onAttached = OnAttached;

    /// <summary>False once the player has grabbed something.</summary>
    public bool Visible => !_hidden && isActiveAndEnabled;

    public override void OnEnable() => Hook();

    public override void Start() => Hook();

    public override void OnDisable() => Unhook();

    public override void OnGUI()
    {
        if (_hidden) return;
        const float height = 24f, margin = 10f;
        GUI.Label(new Rect(margin, Screen.height - height - margin, Screen.width - 2f * margin, height), Text);
    }

    void Hook()
    {
        if (_hidden || _hooked != null) return;
        if (Controller == null) Controller = Object.FindObjectOfType<HandPhysicsController>();
        var c = Controller;
        if (c == null) return;
        c.OnObjectAttached += _onAttached;
        _hooked = c;
    }

    void Unhook()
    {
        var c = _hooked;
        _hooked = null;
        if (c != null) c.OnObjectAttached = (c.OnObjectAttached - _onAttached)!;
    }

    void OnAttached(Rigidbody body)
    {
        _hidden = true;
        Unhook();
    }
}
