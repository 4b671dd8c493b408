using Handful.Platform;

namespace Handful.Game.Controls;

/// <summary>
/// While the pointer is locked (the hand scene steers with the mouse), presses on knobs and
/// buttons aim from the screen centre. A small dot marks that centre; over a control a press
/// would work (rather than close the hand) it turns into a bold crosshair, the control lights up
/// and a caption under it says how to work it. Dark edges keep every mark readable over skin,
/// walls and the bright table alike. The aim forgives: a control whose box passes within
/// <see cref="Tolerance"/> of the centre's ray is marked and pressed as if the ray had hit it, so
/// a press a few centimetres off a button, on the panel beside it, still works it.
/// </summary>
public class ControlCrosshair : Behaviour, IPressAim
{
    [Tooltip("Length of each arm from the centre, in pixels.")]
    public float Size = 14f;
    [Tooltip("Width of the arms, in pixels.")]
    public float Thickness = 4f;
    [Tooltip("Width of the dark edge round every mark, in pixels.")]
    public float Outline = 2f;
    [Tooltip("Side of the centre dot shown while no control is under the centre, in pixels; 0 hides it.")]
    public float DotSize = 6f;
    public Color DotColor = new(1f, 1f, 1f, 0.75f);
    [Tooltip("Colour while a control is under the centre.")]
    public Color IdleColor = new(1f, 0.85f, 0.25f, 1f);
    [Tooltip("Colour while a press is held on a control.")]
    public Color GrabColor = new(0.35f, 1f, 0.45f, 1f);
    public Color OutlineColor = new(0f, 0f, 0f, 0.85f);
    [Tooltip("Glow given to the marked control's parts while it is under the centre or held.")]
    [Range(0f, 1f)] public float LitEmission = 0.55f;
    [Tooltip("Say under the crosshair how the marked control is worked.")]
    public bool ShowCaption = true;
    [Tooltip("Pixels from the crosshair's lower arm to the caption.")]
    public float CaptionGap = 44f;
    [Tooltip("How far from the centre's ray a control's box may be and still be marked and pressed, in metres.")]
    public float Tolerance = 0.05f;
    [Tooltip("A control this close to the centre's ray counts as near (the steered hand thins so it shows), in metres.")]
    public float NearDistance = 0.25f;
    [Tooltip("Draw it with a free pointer too.")]
    public bool AlwaysShow;
    [Tooltip("Also mark controls in runs without a window (tools and tests that read the interface pass).")]
    public bool MarkWithoutWindow;

    static readonly Color s_plate = new(0.08f, 0.09f, 0.11f, 0.85f);

    /// <summary>Whether the last interface pass drew the bold crosshair (a control was marked).</summary>
    public bool Shown { get; private set; }

    /// <summary>The control the last interface pass marked: what a press would work, or the one the held press works.</summary>
    public GameObject? Marked => _lit;

    /// <summary>Whether the last interface pass found a control near the centre's ray (or one held).</summary>
    public bool ControlNear { get; private set; }

    // what the last cast saw, and from where: the ray is cast again only when the view moved
    GameObject? _under;
    float _underGap = float.PositiveInfinity;
    Vector3 _castFrom;
    Quaternion _castTurn;
    Vector2 _castPointer;
    Camera? _castCamera;
    int _castFrame = int.MinValue;
    const int RecastFrames = 15; // things can move into the line of sight of a still view

    GameObject? _lit;
    readonly List<(Material material, float emission)> _litParts = new();

    string? _captionText;
    Vector2 _captionSize;

    public override void OnGUI()
    {
        Shown = false;
        ControlNear = false;
        var engine = Engine.Current;
        bool locked = Cursor.lockState == CursorLockMode.Locked;
        if (engine == null || (!AlwaysShow && !locked) || (engine.Renderer == null && !MarkWithoutWindow))
        {
            Light(null);
            return;
        }
        var input = Input.State;
        var pressed = engine.PressedObject;
        var target = input.pointerArbiter.Captured ? pressed : Under(engine, input.pointerPosition);
        Light(target);
        ControlNear = target != null || (!input.pointerArbiter.Captured && _underGap < NearDistance);

        // the interface measures from the top left; the pointer from the bottom left
        float cx = input.pointerPosition.X;
        float cy = Screen.height - input.pointerPosition.Y;
        if (target == null)
        {
            // a press held on an overlay or the on-screen rig shows no mark
            if (!input.pointerArbiter.Captured && DotSize > 0f && locked) Dot(cx, cy);
            return;
        }
        Shown = true;
        var colour = pressed != null ? GrabColor : IdleColor;
        Cross(cx, cy, colour);
        // taught before the press; while held the words would only cover what the hand works, and
        // a press the hand holds (closed on a prop) would make "hold the left button" read as done
        if (ShowCaption && pressed == null && !input.GetKey(KeyCode.Mouse0)) Caption(cx, cy, target);
    }

    public override void OnEnable()
    {
        var engine = gameObject.engine;
        if (engine != null) engine.PressAim = this;
    }

    public override void OnDisable()
    {
        Light(null);
        var engine = gameObject.engine;
        if (engine != null && ReferenceEquals(engine.PressAim, this)) engine.PressAim = null;
    }

    /// <summary>A press that missed every control goes to the one the crosshair marks (its forgiving aim); a free pointer presses only what it hits.</summary>
    public GameObject? AimPress(GameObject? hit)
    {
        if (hit != null && Engine.TakesPointerPresses(hit)) return hit;
        var engine = gameObject.engine;
        if (engine == null || !isActiveAndEnabled || (!AlwaysShow && Cursor.lockState != CursorLockMode.Locked)) return hit;
        var picked = Pick(engine, Input.State.pointerPosition, out _);
        return picked != null ? picked : hit;
    }

    /// <summary>The control a press at the pointer would work now, as the crosshair marks it; cast afresh.</summary>
    public GameObject? AimedControl()
    {
        var engine = gameObject.engine;
        return engine == null ? null : Pick(engine, Input.State.pointerPosition, out _);
    }

    /// <summary>
    /// The control a press at <paramref name="pointer"/> works: the one the ray hits, else the one
    /// whose box passes nearest the ray within the tolerance and not behind what the ray hit.
    /// </summary>
    GameObject? Pick(Engine engine, Vector2 pointer, out float gap)
    {
        gap = float.PositiveInfinity;
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new Vector3(pointer, 0f));
        float far = cam.farClipPlane, depth = far;
        if (Physics.Raycast(ray.origin, ray.direction, out var hit, far) && hit.collider != null)
        {
            var go = hit.collider.gameObject;
            if (Engine.TakesPointerPresses(go))
            {
                gap = 0f;
                return go;
            }
            // a control just proud of the surface the ray met counts; one behind it does not
            depth = hit.distance + 0.08f;
        }
        return PressableControls.Of(engine).Nearest(ray, depth, MathF.Max(0f, Tolerance), out gap);
    }

    /// <summary>The object under the pointer that takes presses, cast again only when the camera or the pointer moved, or now and then.</summary>
    GameObject? Under(Engine engine, Vector2 pointer)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var t = cam.transform;
        var from = t.position;
        var turn = t.rotation;
        int frame = Time.frameCount;
        bool still = ReferenceEquals(cam, _castCamera) && from == _castFrom && turn == _castTurn && pointer == _castPointer
            && frame - _castFrame < RecastFrames;
        if (still && (_under == null || _under.activeInHierarchy)) return _under;
        _castCamera = cam;
        _castFrom = from;
        _castTurn = turn;
        _castPointer = pointer;
        _castFrame = frame;
        _under = Pick(engine, pointer, out _underGap);
        return _under;
    }

    void Dot(float cx, float cy)
    {
        float d = DotSize, o = MathF.Max(0f, Outline);
        GUI.DrawRect(new Rect(cx - d * 0.5f - o, cy - d * 0.5f - o, d + 2f * o, d + 2f * o), OutlineColor);
        GUI.DrawRect(new Rect(cx - d * 0.5f, cy - d * 0.5f, d, d), DotColor);
    }

    void Cross(float cx, float cy, Color colour)
    {
        float size = MathF.Max(1f, Size), thick = MathF.Max(1f, Thickness), o = MathF.Max(0f, Outline);
        if (o > 0f)
        {
            GUI.DrawRect(new Rect(cx - size - o, cy - thick * 0.5f - o, (size + o) * 2f, thick + 2f * o), OutlineColor);
            GUI.DrawRect(new Rect(cx - thick * 0.5f - o, cy - size - o, thick + 2f * o, (size + o) * 2f), OutlineColor);
        }
        GUI.DrawRect(new Rect(cx - size, cy - thick * 0.5f, size * 2f, thick), colour);
        GUI.DrawRect(new Rect(cx - thick * 0.5f, cy - size, thick, size * 2f), colour);
    }

    void Caption(float cx, float cy, GameObject target)
    {
        string text = ControlCaptions.For(target);
        if (text.Length == 0) return;
        // measured when the words change, not in every interface pass
        if (!ReferenceEquals(text, _captionText))
        {
            _captionText = text;
            _captionSize = GuiSkin.ContentSize(text);
        }
        float w = _captionSize.X + 8f, h = _captionSize.Y + 4f;
        // well below the mark, clear of the control it names
        var r = new Rect(cx - w * 0.5f, cy + Size + Outline + CaptionGap, w, h);
        GUI.DrawRect(r, s_plate);
        GUI.Label(new Rect(r.x + 4f, r.y + 2f, w - 8f, _captionSize.Y), text);
    }

    /// <summary>Gives the control's parts their glow, and takes it back from the one lit before.</summary>
    void Light(GameObject? target)
    {
        if (ReferenceEquals(target, _lit) && (target == null) == (_lit == null)) return;
        foreach (var (material, emission) in _litParts)
            if (material != null) material.SetFloat("_Emission", emission);
        _litParts.Clear();
        _lit = target;
        if (target == null) return;
        foreach (var r in target.GetComponentsInChildren<MeshRenderer>())
        {
            if (r == null) continue;
            foreach (var m in r.materials)
            {
                _litParts.Add((m, m.emission));
                m.SetFloat("_Emission", MathF.Max(m.emission, LitEmission));
            }
        }
    }
}
