namespace Handful.Platform.Core;

/// <summary>Scene changes of the current engine; a load takes effect at the end of the frame.</summary>
public static class SceneManager
{
    public static void LoadScene(string nameOrPath) => Engine.Current?.RequestSceneLoad(nameOrPath);

    public static string activeSceneName => Engine.Current?.ActiveSceneName ?? "";
}
