using System.Collections;
using System.Text.Json;
using Handful.Platform;
using Handful.Platform.Host;

namespace Handful.Game.Controls;

/// <summary>
/// A button whose child "handle" sinks when pressed and springs back when released, playing a
/// sound at each and running its action list on press or on release.
/// The button's own object carries the collider that takes pointer presses and, for sounds, an AudioSource.
/// </summary>
public class PushButton : Behaviour, IReportState
{
    const string NoAudioSourceWarning = "Could not play sound effect, please attach an AudioSource";

    // Animation
    [Tooltip("Seconds the press movement takes.")]
    public float PushInAnimationLength = 0.01f;
    [Tooltip("Seconds the release movement takes.")]
    public float ReleaseAnimationLength = 0.01f;
    [Tooltip("How far the handle sinks along its parent's -Y, in the parent's units.")]
    public float HandlePushInDistance = 0.1f;

    // Sounds
    public AudioClip? OnPressSound;
    public AudioClip? OnReleaseSound;

    // Action
    public PerformActionOnModes PerformActionOn = PerformActionOnModes.ON_MOUSE_UP;
    public PersistentEvent Action = new();

    Transform? handle;
    Vector3 handleInitialPosition;
    AudioSource? audioSource;
    Coroutine? _handleAnimation;
    int _pressCount;

    /// <summary>How many times the button has been pressed since start-up.</summary>
    public int pressCount => _pressCount;

    /// <summary>How far the handle currently sits below its rest position.</summary>
    public float handleDepth => handle == null ? 0f : handleInitialPosition.Y - handle.localPosition.Y;

    /// <summary>Presses so far and how far the handle sits below rest, for the headless report.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA1507", Justification = "Report keys are a file format: renaming the property must not rename them")]
    public void WriteReportState(Utf8JsonWriter writer)
    {
        writer.WriteNumber("presses", _pressCount);
        writer.WriteNumber("handleDepth", handleDepth);
    }

    public override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        handle = FindHandle(transform);
        if (handle == null)
        {
            Log.MissingComponent("Push Button needs a child called \"handle\"", this);
            return;
        }
        handleInitialPosition = handle.localPosition;
    }

    // Depth first, the button's own object first; inactive branches are skipped.
    static Transform? FindHandle(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == "handle") return t;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindHandle(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    // listed for the crosshair's forgiving aim while it can be worked
    public override void OnEnable() => PressableControls.Add(this);
    public override void OnDisable() => PressableControls.Remove(this);

    public override void OnMouseDown() => PressButton();
    public override void OnMouseUp() => ReleaseButton();

    public void PressButton()
    {
        _pressCount++;
        if (PerformActionOn == PerformActionOnModes.ON_MOUSE_DOWN) Action.Invoke();
        if (handle == null) return;
        MoveHandle(handleInitialPosition - new Vector3(0f, HandlePushInDistance, 0f), PushInAnimationLength);
        PlaySound(OnPressSound);
    }

    public void ReleaseButton()
    {
        if (PerformActionOn == PerformActionOnModes.ON_MOUSE_UP) Action.Invoke();
        if (handle == null) return;
        MoveHandle(handleInitialPosition, ReleaseAnimationLength);
        PlaySound(OnReleaseSound);
    }

    public void PressAndReleaseButton() => PressAndReleaseButton(0.1f);

    /// <summary>Presses now and releases after the given seconds of game time; overlapping calls interleave.</summary>
    public void PressAndReleaseButton(float timeBetweenPressAndRelease)
        => StartCoroutine(PressThenRelease(timeBetweenPressAndRelease));

    IEnumerator PressThenRelease(float seconds)
    {
        PressButton();
        yield return new WaitForSeconds(seconds);
        ReleaseButton();
    }

    void MoveHandle(Vector3 target, float duration)
    {
        if (_handleAnimation != null) StopCoroutine(_handleAnimation);
        _handleAnimation = StartCoroutine(AnimateMove(handle!, handle!.localPosition, target, duration));
    }

    void PlaySound(AudioClip? clip)
    {
        if (clip == null) return;
        if (audioSource != null) audioSource.PlayOneShot(clip);
        else Log.Warning(NoAudioSourceWarning, this);
    }

    /// <summary>Moves <paramref name="subject"/> linearly in game time and always ends exactly on the target.</summary>
    static IEnumerator AnimateMove(Transform subject, Vector3 fromPosition, Vector3 toPosition, float duration)
    {
        if (!(duration > 0f))
        {
            subject.localPosition = toPosition;
            yield break;
        }
        float elapsed = 0f;
        subject.localPosition = fromPosition;
        yield return null;
        while (subject != null)
        {
            elapsed += Time.deltaTime;
            if (elapsed >= duration)
            {
                subject.localPosition = toPosition;
                yield break;
            }
            subject.localPosition = fromPosition + (toPosition - fromPosition) * Mathf.Clamp01(elapsed / duration);
            yield return null;
        }
    }
}
