namespace Handful.Platform.Core;

/// <summary>Decides which object a press goes to, given the object the press ray hit (or null).</summary>
public interface IPressAim
{
    GameObject? AimPress(GameObject? hit);
}

public sealed partial class Engine
{
    /// <summary>When set, a press goes where it says rather than to whatever the ray hit (a forgiving aim at controls).</summary>
    public IPressAim? PressAim { get; set; }

    GameObject? _pressedObject;
    internal readonly List<Camera> Cameras = new();

    /// <summary>
    /// The object a press at the pointer would reach now (one that takes presses), or null. The ray
    /// from the main camera passes through the ignore-raycast layer, where a player's own hand sits.
    /// </summary>
    public GameObject? ObjectUnderPointer()
    {
        var go = HitUnderPointer();
        return go != null && TakesPresses(go) ? go : null;
    }

    /// <summary>The object the held press went to, until its release; null between presses.</summary>
    public GameObject? PressedObject => _pressedObject != null ? _pressedObject : null;

    /// <summary>Whether a press on <paramref name="go"/> would reach one of its components.</summary>
    public static bool TakesPointerPresses(GameObject go) => go != null && TakesPresses(go);

    GameObject? HitUnderPointer()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(new Vector3(InputState.pointerPosition, 0f));
        if (Physics.Raycast(ray.origin, ray.direction, cam.farClipPlane, out var hit) && hit.collider != null) return hit.collider.gameObject;
        return null;
    }

    /// <summary>A press raycasts from the main camera and calls OnMouseDown on the hit object; the release goes to the same object.</summary>
    void DispatchPointer()
    {
        var input = InputState;
        if (input.GetKeyDown(KeyCode.Mouse0) && !input.pointerArbiter.OverlayOwnsPress)
        {
            _pressedObject = null;
            var go = HitUnderPointer();
            var aim = PressAim;
            if (aim is not null) go = aim.AimPress(go);
            if (go != null && SendPointer(go, down: true)) _pressedObject = go;
        }
        if (input.GetKeyUp(KeyCode.Mouse0) && _pressedObject != null)
        {
            var go = _pressedObject;
            _pressedObject = null;
            if (go) SendPointer(go, down: false);
        }
        input.pointerArbiter.Captured = _pressedObject != null || input.pointerArbiter.OverlayOwnsPress;
    }

    static bool TakesPresses(GameObject go)
    {
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b._live && (b._hooks & HookSet.OnMouseDown) != 0) return true;
        return false;
    }

    static bool SendPointer(GameObject go, bool down)
    {
        bool any = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._live) continue;
            var flag = down ? HookSet.OnMouseDown : HookSet.OnMouseUp;
            if ((b._hooks & flag) == 0) continue;
            any = true;
            if (down) Call(b, static x => x.OnMouseDown()); else Call(b, static x => x.OnMouseUp());
        }
        return any;
    }
}
