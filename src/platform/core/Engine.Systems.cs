namespace Handful.Platform.Core;

// Everything one engine runs with, in one place. The core (clock, input, log, coroutines, physics)
// is built with the engine; the systems below are built the first time something of the engine
// uses them, so an engine that never draws or plays sound pays nothing for them. The layers above
// the platform keep their own per-engine systems (the game's online session, its persistent
// object) in the engine's extension slots, and a host builds those it needs with its options.
public sealed partial class Engine
{
    RenderWorld? _render;
    AudioSystem? _audio;
    UiSystem? _ui;
    GuiContext? _gui;
    OpenFailures? _openFailures;
    readonly Dictionary<Type, object> _extensions = new();

    /// <summary>What the host decided for this engine.</summary>
    public EngineOptions Options { get; }

    /// <summary>What the engine draws: its renderers and lights (the window's renderer reads them).</summary>
    public RenderWorld RenderWorld => _render ??= new RenderWorld();

    /// <summary>Sound: the backend (silent until a host gives it a device) and the sources playing.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);

    /// <summary>The 2D interface: widgets, the log console, the status corner; it takes the pointer before the scene.</summary>
    public UiSystem Ui => _ui ??= new UiSystem(this);

    /// <summary>The immediate-mode interface of OnGUI.</summary>
    public GuiContext Gui => _gui ??= new GuiContext(this);

    /// <summary>The links that did not open, told to the player and copied to the options' clipboard.</summary>
    public OpenFailures OpenFailures => _openFailures ??= new OpenFailures(Options.Clipboard);

    /// <summary>The system of type <typeparamref name="T"/> that a layer above the platform keeps for this engine, or null.</summary>
    public T? Extension<T>() where T : class => _extensions.TryGetValue(typeof(T), out var v) ? (T)v : null;

    /// <summary>Keeps <paramref name="value"/> as this engine's <typeparamref name="T"/> (null forgets it).</summary>
    public void SetExtension<T>(T? value) where T : class
    {
        if (value is null) _extensions.Remove(typeof(T));
        else _extensions[typeof(T)] = value;
    }
}
