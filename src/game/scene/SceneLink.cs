using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>Loads a scene by name; interface buttons bind to it (back to the menu, into a showcase).</summary>
public sealed class SceneLink : Behaviour
{
    public void Load(string scene)
    {
        if (string.IsNullOrWhiteSpace(scene))
        {
            Log.ArgumentNull("scene", "A scene name is required", this);
            return;
        }
        SceneManager.LoadScene(scene);
    }
}
