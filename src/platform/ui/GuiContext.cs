/*
 * Collects the controls that OnGUI code calls in a frame and works out where the layout ones go.
 * The adding calls go through Sync first, which starts a new record when the engine's frame count
 * has moved. Open groups sit on a stack and form a tree; when the outermost one closes, Resolve
 * hands out its space and writes the final rectangles into the records. Those rectangles are also
 * kept by call order, and the next frame's AddLayout returns them for click tests. Reading Records
 * or calling EndFrame closes the implicit screen area that loose layout controls share.
 */
namespace Handful.Platform.Ui;

/// <summary>
/// The immediate-mode interface of one engine. Controls called from OnGUI are recorded with
/// their final rectangles; layout groups are resolved when they close. A layout button answers
/// a click with the rectangle it had on the previous frame, which is where the player saw it.
/// </summary>
public sealed class GuiContext
{
    /// <summary>
    /// One row, column or area, reused through the pool. Its rect is known from the start only for
    /// areas; nested groups get theirs in Resolve.
    /// </summary>
    internal sealed class Group
    {
        public bool horizontal;
        public Rect rect;
        public bool isArea;
        public bool implicitArea;
        public readonly List<Entry> entries = new();
        public void Reset(bool horizontal, bool isArea, Rect rect) { this.horizontal = horizontal; this.isArea = isArea; this.rect = rect; implicitArea = false; entries.Clear(); }
    }

    internal enum EntryKind { Control, Flexible, Space, Group }

    /// <summary>
    /// One item of a group, in call order. The kind decides which fields carry meaning: group is
    /// set only for nested groups, space only for fixed gaps, and record, layout and size only for
    /// controls.
    /// </summary>
    internal struct Entry
    {
        public EntryKind kind;
        public int record;       // index into the records for a control
        public int layout;       // order among this frame's layout controls
        public Vector2 size;     // wanted size
        public bool expandW, expandH;
        public Group? group;
        public float space;
    }

    readonly Engine _engine;
    readonly List<GuiRecord> _records = new(64);
    /// <summary>
    /// Both lists are indexed by a layout control's order in its frame, not by identity. If a
    /// control is inserted before a button, that button is tested for one frame against the
    /// rectangle of whichever control had its index before.
    /// </summary>
    readonly List<Rect> _layoutRects = new(64), _lastLayoutRects = new(64);
    readonly Stack<Group> _stack = new();
    readonly Stack<Group> _pool = new();
    /// <summary>
    /// Starts at -1 so that frame 0 also counts as new.
    /// </summary>
    int _frame = -1;
    int _layoutIndex;
    /// <summary>
    /// Where the last press landed, kept across frames until the release is tested. The starting
    /// value lies outside the window.
    /// </summary>
    Vector2 _pressAt = new(-1, -1);

    internal GuiContext(Engine engine) => _engine = engine;

    /// <summary>
    /// Null when no engine is current, which is what turns the static GUI and GUILayout calls into
    /// no-ops.
    /// </summary>
    internal static GuiContext? Current => Engine.Current is { } e ? e.Gui : null;

    /// <summary>Controls of the frame being drawn (or the last one drawn), in call order.</summary>
    public IReadOnlyList<GuiRecord> Records
    {
        get
        {
            // Reading counts as a call of the frame too: if the frame count has moved on since the
            // last one, the list is emptied first.
            Sync();
            // top-level layout controls sit in an implicit screen area that closes when the frame's controls are read
            if (_stack.Count == 1 && _stack.Peek().implicitArea) PopGroup();
            // This is the live list, which Sync later clears in place; copy it to keep it beyond
            // the frame.
            return _records;
        }
    }

    /// <summary>
    /// Copied into a record when the control is added, so a change tints only later controls. Sync
    /// does not reset it.
    /// </summary>
    public Color color = Color.white;

    /// <summary>The pointer in interface coordinates (top left, y down).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "Engine-style name that players of mainstream engines know; only C# consumes this API")]
    public Vector2 Pointer
    {
        get
        {
            var p = _engine.InputState.pointerPosition;
            // Input counts y from the bottom: in a window 600 high, an input y of 100 becomes 500.
            return new Vector2(p.X, _engine.ScreenHeight - p.Y);
        }
    }

    /// <summary>Starts a new frame's record on the first call in that frame.</summary>
    internal void Sync()
    {
        int f = _engine.TimeState.frameCount;
        if (f == _frame) return;
        // Must come before the lists are cleared: closing a group writes to _records by index and
        // fills _layoutRects, which is then copied as last frame's layout.
        FinishOpenGroups();
        _frame = f;
        _records.Clear();
        _lastLayoutRects.Clear();
        _lastLayoutRects.AddRange(_layoutRects);
        _layoutRects.Clear();
        _layoutIndex = 0;
        var input = _engine.InputState;
        // Stored only on the frame of the press; Clicked compares it with the release, which may
        // come many frames later.
        if (input.GetKeyDown(KeyCode.Mouse0)) _pressAt = Pointer;
    }

    /// <summary>Closes groups left open by OnGUI code (the window calls it after the interface pass).</summary>
    public void EndFrame()
    {
        // No control call has started this frame, so there is nothing of it to close.
        if (_frame != _engine.TimeState.frameCount) return;
        FinishOpenGroups();
    }

    void FinishOpenGroups()
    {
        if (_stack.Count == 0) return;
        // The implicit area alone is the normal end of a frame with loose layout controls, so only
        // other leftovers earn the warning. All of them are closed either way, so their controls
        // still get rectangles.
        if (!(_stack.Count == 1 && _stack.Peek().implicitArea))
            Log.Warning("GUILayout: a BeginArea/BeginHorizontal/BeginVertical was not closed this frame");
        while (_stack.Count > 0) PopGroup();
    }

    // ---------------------------------------------------------------- fixed-position controls

    internal int Add(GuiControl control, Rect rect, string text)
    {
        Sync();
        _records.Add(new GuiRecord { control = control, rect = rect, text = text ?? "", color = color });
        // The index lets Resolve fill in the rectangle later; layout controls are added with an
        // empty one.
        return _records.Count - 1;
    }

    /// <summary>True when a click (press and release) landed inside <paramref name="r"/> this frame.</summary>
    internal bool Clicked(Rect r)
    {
        // Callers add their control first, which runs Sync, so _pressAt is up to date even when
        // press and release fall in one frame.
        var input = _engine.InputState;
        if (!input.GetKeyUp(KeyCode.Mouse0)) return false;
        return r.Contains(Pointer) && r.Contains(_pressAt);
    }

    // ---------------------------------------------------------------- layout

    Group Rent(bool horizontal, bool isArea, Rect rect)
    {
        var g = _pool.Count > 0 ? _pool.Pop() : new Group();
        g.Reset(horizontal, isArea, rect);
        return g;
    }

    internal void BeginArea(Rect rect)
    {
        Sync();
        // Loose layout controls before the area are resolved against the screen now, so that the
        // new area does not land inside their group.
        if (_stack.Count == 1 && _stack.Peek().implicitArea) PopGroup();
        _stack.Push(Rent(false, true, rect));
    }

    internal void EndArea()
    {
        Sync();
        // A row or column still open on top makes this warn and leave the stack as it is; the
        // leftovers are then closed by EndFrame or the next frame's Sync.
        if (_stack.Count == 0 || !_stack.Peek().isArea)
        {
            Log.Warning("GUILayout.EndArea without a matching BeginArea");
            return;
        }
        PopGroup();
    }

    internal void BeginGroup(bool horizontal)
    {
        Sync();
        if (_stack.Count == 0) PushScreenArea();
        var g = Rent(horizontal, false, default);
        // Added to the parent while the parent is still on top. Pushing first would make the group
        // its own child, and Measure would never end.
        _stack.Peek().entries.Add(new Entry { kind = EntryKind.Group, group = g });
        _stack.Push(g);
    }

    internal void EndGroup(bool horizontal)
    {
        Sync();
        if (_stack.Count == 0 || _stack.Peek().isArea || _stack.Peek().horizontal != horizontal)
        {
            Log.Warning(horizontal ? "GUILayout.EndHorizontal without a matching BeginHorizontal" : "GUILayout.EndVertical without a matching BeginVertical");
            return;
        }
        // A plain Pop is enough: BeginGroup made sure that a parent lies below, and this group is
        // placed when the outermost one resolves.
        _stack.Pop();
    }

    void PushScreenArea()
    {
        var area = Rent(false, true, new Rect(0, 0, _engine.ScreenWidth, _engine.ScreenHeight));
        area.implicitArea = true;
        _stack.Push(area);
    }

    void PopGroup()
    {
        var g = _stack.Pop();
        // Placement waits for the outermost group, because sharing out its space needs the sizes
        // of everything inside. Release comes after Resolve, since it empties the entries.
        if (_stack.Count == 0)
        {
            Resolve(g, g.rect);
            Release(g);
        }
    }

    void Release(Group g)
    {
        // Children go back first: once the entries are cleared, nothing here refers to them any
        // more.
        foreach (var e in g.entries) if (e.group is not null) Release(e.group);
        g.entries.Clear();
        _pool.Push(g);
    }

    /// <summary>Adds a layout control and returns the rectangle it had last frame (for clicks).</summary>
    internal Rect AddLayout(GuiControl control, string text, GUILayoutOption[]? options)
    {
        Sync();
        if (_stack.Count == 0) PushScreenArea();
        var size = GuiSkin.ContentSize(text ?? "");
        // By default a control fills the width of a column but keeps its content width in a row.
        bool expandW = !_stack.Peek().horizontal, expandH = false;
        if (options is not null)
            foreach (var o in options)
                switch (o.kind)
                {
                    // Options apply in the order given, and the last word wins: Width(80) then
                    // ExpandWidth(true) starts at 80 and may grow, while the reverse order stays
                    // at 80. MinWidth only raises the width reached so far.
                    case GUILayoutOption.Kind.Width: size.X = o.value; expandW = false; break;
                    case GUILayoutOption.Kind.Height: size.Y = o.value; expandH = false; break;
                    case GUILayoutOption.Kind.MinWidth: size.X = MathF.Max(size.X, o.value); break;
                    case GUILayoutOption.Kind.ExpandWidth: expandW = o.value != 0; break;
                    case GUILayoutOption.Kind.ExpandHeight: expandH = o.value != 0; break;
                }
        int rec = Add(control, default, text ?? "");
        int index = _layoutIndex++;
        _stack.Peek().entries.Add(new Entry { kind = EntryKind.Control, record = rec, layout = index, size = size, expandW = expandW, expandH = expandH });
        // A control with no counterpart last frame gets a zero-width rectangle, which
        // GUILayout.Button takes as not clickable yet.
        return index < _lastLayoutRects.Count ? _lastLayoutRects[index] : new Rect(-1, -1, 0, 0);
    }

    internal void AddFlexible()
    {
        Sync();
        // Unlike a control, a gap opens no implicit area: with no group open it is dropped, as in
        // AddSpace.
        if (_stack.Count == 0) return;
        _stack.Peek().entries.Add(new Entry { kind = EntryKind.Flexible });
    }

    internal void AddSpace(float pixels)
    {
        Sync();
        if (_stack.Count == 0) return;
        _stack.Peek().entries.Add(new Entry { kind = EntryKind.Space, space = pixels });
    }

    /// <summary>
    /// Natural size of a group: lengths add up along its direction, and the largest counts across
    /// it. A row with controls of 40 by 20 and 60 by 30 and a Space of 10 measures 110 plus one
    /// spacing, by 30. Flexible space counts as nothing.
    /// </summary>
    static Vector2 Measure(Group g)
    {
        float main = 0, cross = 0;
        int n = 0;
        foreach (var e in g.entries)
        {
            Vector2 s = e.kind switch
            {
                EntryKind.Control => e.size,
                EntryKind.Group => Measure(e.group!),
                EntryKind.Space => g.horizontal ? new Vector2(e.space, 0) : new Vector2(0, e.space),
                _ => Vector2.Zero,
            };
            // Spacing goes before each control or group except the first; gaps neither get it nor
            // cancel it.
            if (e.kind == EntryKind.Control || e.kind == EntryKind.Group) { if (n++ > 0) main += GuiSkin.spacing; }
            main += g.horizontal ? s.X : s.Y;
            cross = MathF.Max(cross, g.horizontal ? s.Y : s.X);
        }
        return g.horizontal ? new Vector2(main, cross) : new Vector2(cross, main);
    }

    /// <summary>
    /// Places a group's entries in two passes, the first adding up what they need and the second
    /// walking a cursor through them. Both must agree on spacing and on which entries stretch, or
    /// the contents miss the far edge.
    /// </summary>
    void Resolve(Group g, Rect rect)
    {
        g.rect = rect;
        bool h = g.horizontal;
        float avail = h ? rect.width : rect.height;
        float used = 0;
        int flex = 0, expand = 0, visible = 0;
        foreach (var e in g.entries)
        {
            switch (e.kind)
            {
                case EntryKind.Flexible: flex++; break;
                case EntryKind.Space: used += e.space; break;
                case EntryKind.Control:
                    if (visible++ > 0) used += GuiSkin.spacing;
                    used += h ? e.size.X : e.size.Y;
                    if (h ? e.expandW : e.expandH) expand++;
                    break;
                case EntryKind.Group:
                    if (visible++ > 0) used += GuiSkin.spacing;
                    var m = Measure(e.group!);
                    used += h ? m.X : m.Y;
                    // In a column a nested group does not stretch along the direction and keeps
                    // its measured height.
                    if (!h) { } else expand++; // nested vertical groups in a row share the width like stretchy controls
                    break;
            }
        }
        // Contents too long for the group leave 0 here and run past its edge; nothing is shrunk.
        float leftover = MathF.Max(0f, avail - used);
        // flexible space takes the room first; stretchy controls take it only when there is none
        float perFlex = flex > 0 ? leftover / flex : 0f;
        // With 300 available and 200 used, two flexible spaces get 50 each and stretchy controls
        // nothing extra; without flexible space, two stretchy controls grow by 50 each.
        float perExpand = flex == 0 && expand > 0 ? leftover / expand : 0f;
        float cursor = h ? rect.x : rect.y;
        int k = 0;
        foreach (var e in g.entries)
        {
            switch (e.kind)
            {
                case EntryKind.Flexible: cursor += perFlex; break;
                case EntryKind.Space: cursor += e.space; break;
                case EntryKind.Control:
                    {
                        if (k++ > 0) cursor += GuiSkin.spacing;
                        float len = (h ? e.size.X : e.size.Y) + ((h ? e.expandW : e.expandH) ? perExpand : 0f);
                        // Across the group's direction there is nothing to share: a stretching
                        // control takes the full extent, others keep their own size.
                        bool crossStretch = h ? e.expandH : e.expandW;
                        float crossLen = crossStretch ? (h ? rect.height : rect.width) : (h ? e.size.Y : e.size.X);
                        var r = h ? new Rect(cursor, rect.y, len, crossLen) : new Rect(rect.x, cursor, crossLen, len);
                        var rec = _records[e.record];
                        rec.rect = r;
                        _records[e.record] = rec;
                        while (_layoutRects.Count <= e.layout) _layoutRects.Add(default);
                        // Stored under the index that AddLayout will look up next frame.
                        _layoutRects[e.layout] = r;
                        cursor += len;
                        break;
                    }
                case EntryKind.Group:
                    {
                        if (k++ > 0) cursor += GuiSkin.spacing;
                        var m = Measure(e.group!);
                        float len = (h ? m.X : m.Y) + (h ? perExpand : 0f);
                        // A nested group fills its parent across the direction. A column inside a
                        // column gets just its measured height, so flexible space in it has
                        // nothing to take.
                        var r = h ? new Rect(cursor, rect.y, len, rect.height) : new Rect(rect.x, cursor, rect.width, m.Y);
                        Resolve(e.group!, r);
                        cursor += len;
                        break;
                    }
            }
        }
    }
}
