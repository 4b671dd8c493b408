using Handful.Platform;

namespace Handful.Game.Online;

/// <summary>
/// Sits on a player's camera. While it is on, the scene's own main cameras (those that belong to
/// no networked object) are switched off, so the view is the player's; they come back when it goes.
/// </summary>
public sealed class SceneCameraHandover : Behaviour
{
    readonly List<GameObject> _switchedOff = new();

    public override void OnEnable()
    {
        _switchedOff.Clear();
        var cameras = Camera.allCameras;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            var cam = cameras[i];
            var go = cam.gameObject;
            if (go == gameObject || !cam.CompareTag("MainCamera") || go.GetComponentInParent<NetView>() != null) continue;
            _switchedOff.Add(go);
        }
        foreach (var go in _switchedOff) go.SetActive(false);
    }

    public override void OnDisable()
    {
        foreach (var go in _switchedOff)
            if (go != null) go.SetActive(true);
        _switchedOff.Clear();
    }
}
