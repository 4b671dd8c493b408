using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>
/// The menu's way out: its Quit button and the Escape key open a prompt that asks whether to
/// quit; the prompt's Quit ends the game, Stay (or Escape again) closes it. The prompt is a
/// widget tree of the scene, inactive until asked for, whose full-screen backing takes every
/// press meanwhile, so nothing of the menu behind it is worked by a click meant for the prompt.
/// </summary>
public sealed class QuitPrompt : Behaviour
{
    public KeyCode Key = KeyCode.Escape;

    [Tooltip("The prompt's widgets, shown while asking.")]
    public GameObject? Prompt;

    /// <summary>True while the prompt asks.</summary>
    public bool Asking => Prompt != null && Prompt.activeSelf;

    public override void Start()
    {
        if (Prompt == null) Log.MissingReference("QuitPrompt needs the Prompt to show", this);
        else Prompt.SetActive(false);
    }

    public override void Update()
    {
        if (Key == KeyCode.None || !Input.GetKeyDown(Key)) return;
        if (Asking) Stay(); else Ask();
    }

    public void Ask()
    {
        if (Prompt != null) Prompt.SetActive(true);
    }

    public void Stay()
    {
        if (Prompt != null) Prompt.SetActive(false);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Content events bind this public method to the instance by name (Delegate.CreateDelegate with a receiver)")]
    public void Quit() => Application.Quit();
}
