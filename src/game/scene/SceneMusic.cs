using Handful.Platform;

namespace Handful.Game.Scene;

/// <summary>
/// Music that outlives scene loads (it sits on the persistent object): keeps its source's loop
/// playing and quiet in the scenes that bring music of their own.
/// </summary>
public sealed class SceneMusic : Behaviour
{
    public float volume = 0.3f;
    /// <summary>Scenes with their own music (the kitchen's radio); the loop is silent there.</summary>
    public string[] quietScenes = Array.Empty<string>();

    AudioSource? _source;
    Engine? _engine;

    public override void OnEnable()
    {
        _engine = gameObject.engine;
        if (_engine != null) _engine.SceneLoaded += OnSceneLoaded;
        Apply(SceneManager.activeSceneName);
    }

    public override void OnDisable()
    {
        if (_engine != null) _engine.SceneLoaded -= OnSceneLoaded;
        _engine = null;
    }

    void OnSceneLoaded(string scene) => Apply(scene);

    void Apply(string scene)
    {
        if (_source == null) _source = GetComponent<AudioSource>();
        if (_source == null)
        {
            Log.MissingComponent("SceneMusic needs an AudioSource with the music clip", this);
            return;
        }
        _source.volume = Array.IndexOf(quietScenes, scene) >= 0 ? 0f : volume;
        if (!_source.isPlaying) _source.Play();
    }
}
