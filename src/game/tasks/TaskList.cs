using Handful.Game.Records;
using Handful.Platform;

namespace Handful.Game.Tasks;

/// <summary>
/// The scene's tasks on screen: a list in the top right corner that a key opens and closes (it
/// opens by itself only the first time the game is played), a check mark and a short sound when
/// a task is done, and a note when all are. Each task done is added to the player's records.
/// </summary>
public sealed class TaskList : Behaviour
{
    public KeyCode ToggleKey = KeyCode.T;

    [Tooltip("The tasks listed, in order; the tasks on this object's children (or else the scene's) when empty.")]
    public SceneTask?[] Tasks = Array.Empty<SceneTask?>();

    public string DoneSound = "chime";
    public string AllDoneNote = "All tasks done!";

    [Tooltip("Seconds the note of a task just done stays on screen.")]
    public float NoteSeconds = 4f;

    /// <summary>The list is open.</summary>
    public bool Open { get; private set; }

    public int DoneCount { get; private set; }

    /// <summary>The note shown now ("Done: ...", or the one for all of them), empty when none.</summary>
    public string Note => Time.time < _noteUntil ? _note : "";

    AudioSource? _audio;
    readonly Action<SceneTask> _onCompleted;
    string[] _rows = Array.Empty<string>(), _doneNotes = Array.Empty<string>();
    int[] _rowProgress = Array.Empty<int>();
    float[] _doneAt = Array.Empty<float>();
    string _header = "";
    int _headerDone = -1;
    bool _headerOpen;
    string _note = "";
    float _noteUntil = float.NegativeInfinity;
    float _width;

    public TaskList() => _onCompleted = OnCompleted;

    public override void Awake()
    {
        _audio = gameObject.AddComponent<AudioSource>();
        _audio.playOnAwake = false;
    }

    public override void Start()
    {
        if (Tasks.Length == 0) Tasks = GetComponentsInChildren<SceneTask>();
        if (Tasks.Length == 0) Tasks = Object.FindObjectsOfType<SceneTask>().ToArray();
        int n = Tasks.Length;
        _rows = new string[n];
        _doneNotes = new string[n];
        _rowProgress = new int[n];
        _doneAt = new float[n];
        _width = GuiSkin.ContentSize("Tasks 00 / 00    T: hide").X;
        for (int i = 0; i < n; i++)
        {
            _rowProgress[i] = -1;
            _doneAt[i] = float.NegativeInfinity;
            var task = Tasks[i];
            if (task == null) continue;
            task!.Completed += _onCompleted;
            _doneNotes[i] = "Done: " + task.Title;
            _width = MathF.Max(_width, GuiSkin.ContentSize(task.Title + "  (00/00)").X + RowIndent);
            if (task.Done) DoneCount++;
        }
        var records = PlayerRecords.Of(gameObject.engine);
        Open = records == null || !records.Data.TaskListSeen;
        if (Open && records != null) records.TaskListShown();
    }

    public override void OnDestroy()
    {
        for (int i = 0; i < Tasks.Length; i++)
            if (Tasks[i] != null) Tasks[i]!.Completed -= _onCompleted;
    }

    public override void Update()
    {
        if (ToggleKey != KeyCode.None && Input.GetKeyDown(ToggleKey)) Toggle();
    }

    /// <summary>Opens a closed list and closes an open one (the key, or an on-screen button).</summary>
    public void Toggle()
    {
        Open = !Open;
        var records = PlayerRecords.Of(gameObject.engine);
        if (Open && records != null) records.TaskListShown();
    }

    void OnCompleted(SceneTask task)
    {
        int index = Array.IndexOf(Tasks, task);
        DoneCount++;
        if (index >= 0)
        {
            _doneAt[index] = Time.time;
            _note = _doneNotes[index];
        }
        _noteUntil = Time.time + NoteSeconds;
        if (DoneCount >= Tasks.Length) _note = AllDoneNote;
        if (_audio != null && DoneSound.Length > 0 && AudioClip.Procedural(DoneSound) is { } clip) _audio!.PlayOneShot(clip);
        var records = PlayerRecords.Of(gameObject.engine);
        var engine = gameObject.engine;
        if (records != null && engine != null) records.TaskDone(engine!.ActiveSceneName, task.Title);
    }

    // below the room's name, players, Leave button and problem line, which a room shows top right
    const float RowHeight = 24f, Box = 14f, RowIndent = Box + 12f, Margin = 10f, Top = 176f;

    static readonly Color s_backing = new(0.08f, 0.09f, 0.11f, 0.85f);
    static readonly Color s_boxEdge = new(0.85f, 0.87f, 0.9f, 1f);
    static readonly Color s_boxInside = new(0.15f, 0.16f, 0.18f, 1f);
    static readonly Color s_tick = new(0.35f, 0.95f, 0.4f, 1f);
    static readonly Color s_justDone = new(0.2f, 0.55f, 0.25f, 0.6f);
    static readonly Color s_noteBacking = new(0.12f, 0.35f, 0.16f, 0.92f);

    public override void OnGUI()
    {
        if (Tasks.Length == 0) return;
        float w = MathF.Min(_width + 2f * GuiSkin.padding.X, Screen.width - 2f * Margin);
        float x = Screen.width - w - Margin;
        float h = RowHeight + (Open ? Tasks.Length * RowHeight : 0f) + 6f;
        GUI.DrawRect(new Rect(x, Top, w, h), s_backing);
        GUI.Label(new Rect(x + 4f, Top + 2f, w - 8f, RowHeight), Header());
        if (Open)
        {
            for (int i = 0; i < Tasks.Length; i++)
            {
                var task = Tasks[i];
                if (task == null) continue;
                float y = Top + 2f + (i + 1) * RowHeight;
                if (Time.time - _doneAt[i] < 1.5f) GUI.DrawRect(new Rect(x + 2f, y, w - 4f, RowHeight), s_justDone);
                DrawCheckBox(x + 8f, y + (RowHeight - Box) * 0.5f, task!.Done);
                GUI.Label(new Rect(x + RowIndent, y, w - RowIndent - 4f, RowHeight), Row(i, task));
            }
        }
        var note = Note;
        if (note.Length > 0)
        {
            var size = GuiSkin.ContentSize(note);
            var r = new Rect((Screen.width - size.X - 24f) * 0.5f, Top + 40f, size.X + 24f, size.Y + 12f);
            GUI.DrawRect(r, s_noteBacking);
            GUI.Label(new Rect(r.x + 12f, r.y + 6f, size.X, size.Y), note);
        }
    }

    string Header()
    {
        if (_headerDone != DoneCount || _headerOpen != Open)
        {
            _headerDone = DoneCount;
            _headerOpen = Open;
            string key = ToggleKey == KeyCode.None ? "" : $"    {ToggleKey}: {(Open ? "hide" : "show")}";
            _header = $"Tasks {DoneCount} / {Tasks.Length}{key}";
        }
        return _header;
    }

    string Row(int i, SceneTask task)
    {
        int progress = task.Done ? -2 : task.Progress;
        if (_rowProgress[i] != progress || _rows[i] == null)
        {
            _rowProgress[i] = progress;
            _rows[i] = task.Done || task.Total <= 1 ? task.Title : $"{task.Title}  ({task.Progress}/{task.Total})";
        }
        return _rows[i];
    }

    // The mark is drawn, not written: it needs no glyph the window's font might lack.
    static void DrawCheckBox(float x, float y, bool done)
    {
        GUI.DrawRect(new Rect(x, y, Box, Box), s_boxEdge);
        GUI.DrawRect(new Rect(x + 1.5f, y + 1.5f, Box - 3f, Box - 3f), s_boxInside);
        if (!done) return;
        // a short stroke down to the right, then a long one up to the right
        for (int i = 0; i <= 3; i++) GUI.DrawRect(new Rect(x + 2f + i, y + 6f + i, 3f, 3f), s_tick);
        for (int i = 0; i <= 7; i++) GUI.DrawRect(new Rect(x + 5f + i, y + 9f - i * 1.1f, 3f, 3f), s_tick);
    }
}
