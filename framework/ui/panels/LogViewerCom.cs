using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Quenlit;

/// <summary>
/// The in-game log viewer on the "LogView/Reporter" template: a full-screen overlay above every
/// panel that lists the log (level tag, time, first line), shows an entry's full text and stack
/// trace when tapped, filters by level with counts, and clears. It captures from the moment it is
/// made, shown or hidden, keeps the newest <see cref="Capacity"/> entries, and takes entries from
/// any thread: they wait in a queue until the next frame on the main thread. The list reuses a
/// fixed set of row objects, so thousands of entries cost no more objects than a screenful.
/// </summary>
public sealed class LogViewerCom : Behaviour
{
    public const string TemplatePath = "LogView/Reporter";
    public const string ObjectName = "Reporter";
    public const int DefaultCapacity = 1000;

    /// <summary>The detail view shows at most this much of an entry: a longer text would cost a long layout.</summary>
    public const int MaxDetailChars = 8000;

    // The list's row line holds at most this much of the first line; the row cuts it with an ellipsis anyway.
    const int MaxRowChars = 240;

    static readonly string[] Tags = ["INFO", "WARN", "ERROR"];
    static readonly string[] LevelNames = ["Info", "Warning", "Error"];
    static readonly Color[] LevelColors = [new(0.36f, 0.62f, 0.85f), new(0.95f, 0.70f, 0.15f), new(0.90f, 0.27f, 0.23f)];
    static readonly Color FilterOff = new(0.23f, 0.26f, 0.31f);
    static readonly Color RowEven = new(1f, 1f, 1f, 0.04f);
    static readonly Color RowOdd = new(1f, 1f, 1f, 0.09f);
    static readonly Color RowSelected = new(0.30f, 0.55f, 0.95f, 0.45f);
    static readonly Color TextOn = Color.White;
    static readonly Color TextOff = new(0.62f, 0.66f, 0.72f);

    /// <summary>How many entries are kept; the oldest go first. Set on the template.</summary>
    public int Capacity { get; set; } = DefaultCapacity;

    /// <summary>The height of a row in UI units. Set on the template.</summary>
    public float RowHeight { get; set; } = 64f;

    public readonly record struct Entry(long Seq, LogLevel Level, DateTime Time, string TimeText, string Line, string Message, Exception? Exception, StackTrace? Caller)
    {
        /// <summary>The exception with its stack trace, or where an error without one was logged from; made when asked.</summary>
        public string? StackTrace => Exception?.ToString() ?? Caller?.ToString().TrimEnd();
    }

    readonly record struct Pending(LogEntry Entry, StackTrace? Caller);

    sealed class Row
    {
        public required SceneObject Object;
        public required UIRect Rect;
        public required UIImage Back;
        public required UIImage Tag;
        public required UILabel TagTxt;
        public required UILabel TimeTxt;
        public required UILabel MessageTxt;
        public int Shown = -1;
        // The entry it shows, so an entry already on it is not written again.
        public long Seq = -1;
    }

    readonly ConcurrentQueue<Pending> _incoming = new();
    int _incomingCount;
    long _incomingDropped;
    IDisposable? _hook;

    Entry[] _ring = [];
    int _start, _count;
    long _nextSeq, _dropped;
    readonly int[] _counts = new int[3];
    // What the filter buttons show now, so an unchanged count makes no new text.
    readonly int[] _countsShown = [-1, -1, -1];
    readonly bool[] _levelShownAs = [true, true, true];
    readonly bool[] _showLevel = [true, true, true];
    int[] _shown = [];
    int _shownCount;
    bool _stale;
    long _selected = -1;
    int _firstRow = -1;

    // Found when the object wakes.
    public SceneObject? Root;
    public UIButton? CloseBtn;
    public UIButton? ClearBtn;
    public readonly UIButton?[] FilterBtns = new UIButton?[3];
    public readonly UILabel?[] FilterTxts = new UILabel?[3];
    public UILabel? NoticeTxt;
    public UIScrollView? ListView;
    public UIRect? ListContent;
    public SceneObject? RowTemplate;
    public UILabel? DetailTxt;
    public UIScrollView? DetailView;
    readonly List<Row> _rows = [];
    // For each place in view, the row over it (-1: none yet); reused from frame to frame.
    int[] _placeRow = [];

    /// <summary>Whether the overlay is on the screen.</summary>
    public bool IsShown => Root is { ActiveSelf: true } && Owner.ActiveInHierarchy;

    /// <summary>Entries held now, including those the filters hide.</summary>
    public int Count => _count;

    /// <summary>Entries dropped to keep within <see cref="Capacity"/> since the last clear.</summary>
    public long Dropped => _dropped;

    /// <summary>Held entries of one level.</summary>
    public int CountOf(LogLevel level) => _counts[(int)level];

    public bool IsLevelShown(LogLevel level) => _showLevel[(int)level];

    /// <summary>The held entry <paramref name="index"/> places from the oldest.</summary>
    public Entry this[int index] => (uint)index < (uint)_count ? _ring[(_start + index) % _ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The entries the filters let through, oldest first, as the list shows them.</summary>
    public IEnumerable<Entry> ShownEntries
    {
        get
        {
            for (var i = 0; i < _shownCount; i++) yield return this[_shown[i]];
        }
    }

    /// <summary>The entry the detail view shows, if any.</summary>
    public Entry? Selected => _selected >= 0 && IndexOfSeq(_selected) is { } i ? this[i] : null;

    protected override void OnWake()
    {
        _ring = new Entry[Math.Max(1, Capacity)];
        _shown = new int[_ring.Length];
        FindParts();
        Root?.SetActive(false);
        _hook = Log.Subscribe(Receive);
    }

    void FindParts()
    {
        Root = Owner.Find("Root");
        CloseBtn = Owner.Find("Root/Frame/Header/CloseBtn")?.GetBehaviour<UIButton>();
        ClearBtn = Owner.Find("Root/Frame/Bar/ClearBtn")?.GetBehaviour<UIButton>();
        for (var l = 0; l < 3; l++)
        {
            var path = "Root/Frame/Bar/" + LevelNames[l] + "Btn";
            FilterBtns[l] = Owner.Find(path)?.GetBehaviour<UIButton>();
            FilterTxts[l] = Owner.Find(path + "/Text")?.GetBehaviour<UILabel>();
            var level = (LogLevel)l;
            if (FilterBtns[l] is { } b) b.Clicked += () => ToggleLevel(level);
        }
        NoticeTxt = Owner.Find("Root/Frame/Notice")?.GetBehaviour<UILabel>();
        ListView = Owner.Find("Root/Frame/List")?.GetBehaviour<UIScrollView>();
        ListContent = Owner.Find("Root/Frame/List/Content")?.GetBehaviour<UIRect>();
        RowTemplate = Owner.Find("Root/Frame/List/Content/Row");
        DetailView = Owner.Find("Root/Frame/Detail/Scroll")?.GetBehaviour<UIScrollView>();
        DetailTxt = Owner.Find("Root/Frame/Detail/Scroll/Text")?.GetBehaviour<UILabel>();
        if (CloseBtn is not null) CloseBtn.Clicked += Hide;
        if (ClearBtn is not null) ClearBtn.Clicked += Clear;
        if (ListView is not null) ListView.Scrolled += OnScrolled;
        RowTemplate?.SetActive(false);
    }

    // One row object per row that fits in the list (and one more for the part-shown row), made
    // when first needed and only added to when the list grows taller.
    void EnsureRows()
    {
        if (RowTemplate is null) return;
        if (RowTemplate.ActiveSelf) RowTemplate.SetActive(false);
        var n = Math.Clamp((int)MathF.Ceiling(ViewHeight / Math.Max(1f, RowHeight)) + 1, 1, 200);
        for (var i = _rows.Count; i < n; i++)
        {
            var o = SceneObject.Copy(RowTemplate, RowTemplate.Parent);
            o.Name = "Row" + i;
            var row = new Row
            {
                Object = o,
                Rect = UIRect.Of(o),
                Back = o.GetBehaviour<UIImage>() ?? o.AddBehaviour<UIImage>(),
                Tag = o.Find("Tag")?.GetBehaviour<UIImage>() ?? throw MissingPart("Row/Tag"),
                TagTxt = o.Find("Tag/Text")?.GetBehaviour<UILabel>() ?? throw MissingPart("Row/Tag/Text"),
                TimeTxt = o.Find("Time")?.GetBehaviour<UILabel>() ?? throw MissingPart("Row/Time"),
                MessageTxt = o.Find("Message")?.GetBehaviour<UILabel>() ?? throw MissingPart("Row/Message"),
            };
            var slot = i;
            if (o.GetBehaviour<UIButton>() is { } b) b.Clicked += () => OnClickRow(slot);
            _rows.Add(row);
        }
    }

    InvalidOperationException MissingPart(string path) =>
        new($"LogViewerCom: the template \"{TemplatePath}\" has no \"Root/Frame/List/Content/{path}\".");

    protected override void OnDestroyed() => StopCapture();

    // After the quit there is nobody left to read the log.
    protected override void OnAppQuit() => StopCapture();

    void StopCapture()
    {
        _hook?.Dispose();
        _hook = null;
    }

    // The log hook, on whichever thread logged: only queues, bounded, so a viewer whose frames
    // stopped never holds more than it would show.
    void Receive(LogEntry e)
    {
        var caller = e.Exception is null && e.Level == LogLevel.Error ? CallerTrace() : null;
        _incoming.Enqueue(new Pending(e, caller));
        if (Interlocked.Increment(ref _incomingCount) > _ring.Length && _incoming.TryDequeue(out _))
        {
            Interlocked.Decrement(ref _incomingCount);
            Interlocked.Increment(ref _incomingDropped);
        }
    }

    // Where an error without an exception was logged from, without the log's own frames.
    static StackTrace? CallerTrace()
    {
        var frames = new StackTrace(1, true).GetFrames();
        var first = 0;
        while (first < frames.Length && IsLogFrame(frames[first])) first++;
        return first < frames.Length ? new StackTrace(frames[first..]) : null;
    }

    static bool IsLogFrame(StackFrame f)
    {
        var t = f.GetMethod()?.DeclaringType;
        return t == typeof(Log) || t == typeof(LogViewerCom) || t == typeof(CaughtErrors) || t?.DeclaringType == typeof(Log);
    }

    protected override void OnFrame()
    {
        if (!_incoming.IsEmpty) Drain();
        if (_stale && IsShown) Refresh();
    }

    /// <summary>Moves what other threads logged into the list; the main thread calls it each frame.</summary>
    public void Drain()
    {
        while (_incoming.TryDequeue(out var p))
        {
            Interlocked.Decrement(ref _incomingCount);
            Add(p.Entry, p.Caller);
        }
        var lost = Interlocked.Exchange(ref _incomingDropped, 0);
        if (lost > 0)
        {
            _dropped += lost;
            _nextSeq += lost;
            _stale = true;
        }
    }

    void Add(LogEntry e, StackTrace? caller)
    {
        if (_count == _ring.Length)
        {
            _counts[(int)_ring[_start].Level]--;
            _ring[_start] = default;
            _start = (_start + 1) % _ring.Length;
            _count--;
            _dropped++;
        }
        var message = e.Message ?? "";
        var cut = message.AsSpan().IndexOfAny('\r', '\n');
        var line = cut >= 0 ? message[..cut] : message;
        if (line.Length > MaxRowChars) line = line[..MaxRowChars];
        var level = (int)e.Level is >= 0 and < 3 ? e.Level : LogLevel.Info;
        _ring[(_start + _count) % _ring.Length] = new Entry(_nextSeq++, level, e.Time,
            e.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture), line, message, e.Exception, caller);
        _count++;
        _counts[(int)level]++;
        _stale = true;
    }

    /// <summary>Puts the overlay on the screen, brought up to date and scrolled to the newest entry.</summary>
    public void Show()
    {
        if (!Owner.ActiveSelf) Owner.SetActive(true);
        Root?.SetActive(true);
        Drain();
        Refresh(toEnd: true);
    }

    /// <summary>Takes the overlay off the screen; it keeps capturing.</summary>
    public void Hide() => Root?.SetActive(false);

    /// <summary>Forgets every entry held and every one dropped.</summary>
    public void Clear()
    {
        Drain();
        Array.Clear(_ring);
        _start = _count = 0;
        _dropped = 0;
        Array.Clear(_counts);
        _selected = -1;
        ShowDetail(null);
        Refresh(toEnd: true);
    }

    public void ToggleLevel(LogLevel level) => SetLevelShown(level, !_showLevel[(int)level]);

    public void SetLevelShown(LogLevel level, bool shown)
    {
        if (_showLevel[(int)level] == shown) return;
        _showLevel[(int)level] = shown;
        if (!shown && Selected is { } s && s.Level == level)
        {
            _selected = -1;
            ShowDetail(null);
        }
        Refresh(toEnd: false);
    }

    void OnClickRow(int slot)
    {
        var row = _rows[slot];
        if ((uint)row.Shown >= (uint)_shownCount) return;
        var entry = this[_shown[row.Shown]];
        _selected = entry.Seq;
        ShowDetail(entry);
        BindRows(force: true);
    }

    /// <summary>The text the detail view shows for an entry: level, time, the whole message and its stack trace.</summary>
    public static string DetailText(Entry e)
    {
        var text = $"[{LevelNames[(int)e.Level]}] {e.Time:yyyy-MM-dd HH:mm:ss.fff}\n{e.Message}";
        if (e.StackTrace is { Length: > 0 } trace) text += "\n\n" + trace;
        return text.Length > MaxDetailChars ? text[..MaxDetailChars] + "\n…" : text;
    }

    void ShowDetail(Entry? e)
    {
        if (DetailTxt is null) return;
        DetailTxt.Text = e is { } x ? DetailText(x) : "Tap an entry to see its full text.";
        if (DetailTxt.Owner.GetBehaviour<UIRect>() is { } r) r.AnchoredPosition = Vector2.Zero;
        DetailView?.StopMovement();
    }

    int IndexOfSeq(long seq)
    {
        if (_count == 0) return -1;
        var first = _ring[_start].Seq;
        var i = seq - first;
        return i >= 0 && i < _count && this[(int)i].Seq == seq ? (int)i : -1;
    }

    void Refresh() => Refresh(toEnd: false);

    // Rebuilds the filtered list, the counts and the notice; keeps the list at its end when it was there.
    void Refresh(bool toEnd)
    {
        _stale = false;
        var atEnd = toEnd || AtEnd();
        _shownCount = 0;
        for (var i = 0; i < _count; i++)
            if (_showLevel[(int)_ring[(_start + i) % _ring.Length].Level]) _shown[_shownCount++] = i;
        for (var l = 0; l < 3; l++)
        {
            if (_countsShown[l] == _counts[l] && _levelShownAs[l] == _showLevel[l]) continue;
            _countsShown[l] = _counts[l];
            _levelShownAs[l] = _showLevel[l];
            if (FilterTxts[l] is { } t)
            {
                t.Text = LevelNames[l] + " " + _counts[l].ToString(CultureInfo.InvariantCulture);
                t.Color = _showLevel[l] ? TextOn : TextOff;
            }
            if (FilterBtns[l]?.Owner.GetBehaviour<UIImage>() is { } img) img.Color = _showLevel[l] ? LevelColors[l] : FilterOff;
        }
        if (NoticeTxt is not null) NoticeTxt.Text = Notice();
        if (_selected >= 0 && IndexOfSeq(_selected) < 0)
        {
            _selected = -1;
            ShowDetail(null);
        }
        if (ListContent is not null)
        {
            ListContent.Size = new Vector2(ListContent.Size.X, _shownCount * RowHeight);
            var y = Math.Clamp(atEnd ? float.MaxValue : ListContent.AnchoredPosition.Y, 0, MaxScroll());
            ListView?.StopMovement();
            ListContent.AnchoredPosition = new Vector2(ListContent.AnchoredPosition.X, y);
        }
        BindRows(force: true);
    }

    /// <summary>What the line over the list says: how many entries are shown and how many were dropped.</summary>
    public string Notice()
    {
        var noun = _count == 1 ? "entry" : "entries";
        var text = _shownCount == _count
            ? $"{_count} {noun}"
            : $"{_shownCount} of {_count} {noun} shown";
        if (_dropped > 0) text += $"; {_dropped} older dropped (the newest {_ring.Length} are kept)";
        return text;
    }

    float ViewHeight => ListView is null ? 0 : UIRect.Of(ListView.Owner).Rect.Height;

    float MaxScroll() => Math.Max(0, _shownCount * RowHeight - ViewHeight);

    bool AtEnd() => ListContent is null || ListContent.AnchoredPosition.Y >= MaxScroll() - RowHeight * 0.5f;

    void OnScrolled(Vector2 _) => BindRows(force: false);

    // Puts the row objects over the entries now in view; a scroll within one row changes nothing.
    // A row keeps the entry it shows while that entry stays in view (the list moving on as lines
    // come and old ones go), so only rows that take an entry new to the view write their texts.
    void BindRows(bool force)
    {
        if (ListContent is null) return;
        EnsureRows();
        var first = Math.Max(0, (int)(ListContent.AnchoredPosition.Y / Math.Max(1f, RowHeight)));
        if (!force && first == _firstRow) return;
        _firstRow = first;
        var n = _rows.Count;
        if (_placeRow.Length < n) _placeRow = new int[n];
        Array.Fill(_placeRow, -1, 0, n);
        var places = Math.Clamp(_shownCount - first, 0, n);
        for (var r = 0; r < n; r++)
        {
            var row = _rows[r];
            row.Shown = -1;
            if (row.Seq < 0) continue;
            for (var k = 0; k < places; k++)
            {
                if (_placeRow[k] >= 0 || this[_shown[first + k]].Seq != row.Seq) continue;
                _placeRow[k] = r;
                row.Shown = first + k;
                break;
            }
        }
        var free = 0;
        for (var k = 0; k < places; k++)
        {
            if (_placeRow[k] >= 0) continue;
            while (_rows[free].Shown >= 0) free++;
            _placeRow[k] = free;
            _rows[free].Shown = first + k;
            _rows[free].Seq = -1;
        }
        for (var r = 0; r < n; r++)
        {
            var row = _rows[r];
            if (row.Shown < 0)
            {
                row.Seq = -1;
                if (row.Object.ActiveSelf) row.Object.SetActive(false);
                continue;
            }
            var index = row.Shown;
            var e = this[_shown[index]];
            row.Rect.AnchoredPosition = new Vector2(0, -index * RowHeight);
            row.Back.Color = e.Seq == _selected ? RowSelected : (index & 1) == 0 ? RowEven : RowOdd;
            if (row.Seq != e.Seq)
            {
                row.Seq = e.Seq;
                row.Tag.Color = LevelColors[(int)e.Level];
                row.TagTxt.Text = Tags[(int)e.Level];
                row.TimeTxt.Text = e.TimeText;
                row.MessageTxt.Text = e.Line;
                row.MessageTxt.Color = e.Level == LogLevel.Info ? TextOn : LevelColors[(int)e.Level];
            }
            if (!row.Object.ActiveSelf) row.Object.SetActive(true);
        }
    }

    /// <summary>The row objects the list reuses, top first, and the held entry each shows (-1: none).</summary>
    public IEnumerable<(SceneObject Row, int Shown)> Rows =>
        _rows.OrderBy(r => r.Shown < 0 ? int.MaxValue : r.Shown).Select(r => (r.Object, r.Shown));

    // ---- showing it ----

    /// <summary>The viewer in the loaded scenes, or null.</summary>
    public static LogViewerCom? Find(Runtime rt)
    {
        foreach (var scene in rt.Scenes.Loaded.Append(rt.Scenes.Kept))
            foreach (var r in scene.Roots)
                if (!r.IsDestroyed && r.Name == ObjectName && r.GetBehaviour<LogViewerCom>() is { } v) return v;
        return null;
    }

    /// <summary>
    /// Shows the in-game log viewer; the first time it is made from its template (named
    /// "Reporter", kept across scenes so the log survives a scene change). Returns null when the
    /// template is missing.
    /// </summary>
    public static LogViewerCom? ShowViewer()
    {
        var rt = Runtime.Current;
        var viewer = Find(rt);
        if (viewer is not null) Log.Info("OK!!!");
        else if (rt.Resources.Exists<SceneObject>(TemplatePath))
        {
            var o = SceneObject.Copy(rt.Resources.LoadTemplate(TemplatePath)!);
            o.Name = ObjectName;
            rt.Scenes.KeepAcrossScenes(o);
            viewer = o.GetBehaviour<LogViewerCom>();
            if (viewer is null)
            {
                Log.Warning($"LogViewerCom: the template \"{TemplatePath}\" has no Quenlit.LogViewerCom.");
                o.Destroy();
                return null;
            }
        }
        else
        {
            Log.Warning($"LogViewerCom: the log viewer template \"{TemplatePath}\" is not in the resources.");
            return null;
        }
        viewer.Show();
        return viewer;
    }
}
