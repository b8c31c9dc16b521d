using Kranova.Engine.UI;

namespace Kranova.Engine.Input;

// Keyboard focus: the Tab order, modal layers, lists inside scroll views, claimed keys and the focus ring's state.
public static partial class EventSystem
{
    const float RepeatDelay = 0.4f;
    const float RepeatInterval = 0.06f;

    static readonly List<ModalLayer> OpenLayers = new();
    internal static readonly HashSet<ModalLayer> KnownLayers = new();
    internal static readonly List<KeyClaim> Claims = new();
    static readonly Dictionary<Key, double> Repeats = new();
    static Rect? _lastBounds;
    static ScrollRect? _listView;
    static IRecycledList? _list;
    static int _listIndex = -1;
    static bool _keyboardMode;

    /// <summary>The keys that move focus within a list or change a control's value.</summary>
    static readonly Key[] ArrowKeys = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Home, Key.End];

    /// <summary>
    /// Counts changes of what the focus shows (the focused element, the ring shown or hidden): a frame whose count
    /// is unchanged and whose ring is not fading (<see cref="FocusRing.IsAnimating"/>) looks the same as the last.
    /// </summary>
    public static long FocusVersion { get; private set; }

    static void SetKeyboardMode(bool on)
    {
        if (_keyboardMode == on) return;
        _keyboardMode = on;
        FocusVersion++;
    }

    /// <summary>True after a navigation key, until the pointer is used again: the focus ring shows.</summary>
    public static bool KeyboardMode => _keyboardMode;

    /// <summary>True while the focus ring is due: keyboard mode with a focused element.</summary>
    public static bool FocusVisible => _keyboardMode && Selected != null;

    /// <summary>The newest open modal layer, or null (Tab then runs over every root canvas).</summary>
    public static ModalLayer? TopLayer
    {
        get
        {
            for (var i = OpenLayers.Count - 1; i >= 0; i--)
                if (OpenLayers[i] is { IsDestroyed: false, IsOpen: true } l && l.Node.ActiveInHierarchy) return l;
            return null;
        }
    }

    /// <summary>True while a text field is being edited (it keeps the keys it uses).</summary>
    public static bool IsTextEditing => Selected?.GetComponent<InputField>() is { IsFocused: true };

    /// <summary>The recycled list item that has focus (-1: none), whether an element shows it now or not.</summary>
    public static int FocusedListIndex => _list != null ? _listIndex : -1;

    /// <summary>
    /// Claims keys for a screen while <paramref name="when"/> holds (and no layer is open and no text is edited).
    /// Tab, Enter and Escape cannot be claimed.
    /// </summary>
    public static KeyClaim ClaimKeys(Func<bool> when, params Key[] keys)
    {
        ArgumentNullException.ThrowIfNull(when);
        foreach (var k in keys)
            if (k is Key.Tab or Key.Enter or Key.KeypadEnter or Key.Escape)
                throw new ArgumentException($"{k} keeps its meaning on every screen and cannot be claimed.", nameof(keys));
        var claim = new KeyClaim(keys, when);
        Claims.Add(claim);
        return claim;
    }

    /// <summary>True while an active claim takes the key from controls and navigation.</summary>
    public static bool IsClaimed(Key key)
    {
        foreach (var c in Claims.ToArray())
            if (c.Takes(key)) return true;
        return false;
    }

    /// <summary>A key that went down this frame and is not claimed: what controls react to.</summary>
    public static bool GetKeyDown(Key key) => Input.GetKeyDown(key) && !IsClaimed(key);

    /// <summary>
    /// Like <see cref="GetKeyDown"/>, and again while the key is held, after a short delay, at the usual repeat
    /// rate: arrows that step through a list or a value.
    /// </summary>
    public static bool GetKeyRepeat(Key key)
    {
        if (IsClaimed(key)) return false;
        var now = Time.RealtimeSinceStartup;
        if (Input.GetKeyDown(key))
        {
            Repeats[key] = now + RepeatDelay;
            return true;
        }
        if (!Input.GetKey(key))
        {
            Repeats.Remove(key);
            return false;
        }
        if (!Repeats.TryGetValue(key, out var at) || now < at) return false;
        Repeats[key] = Math.Max(at + RepeatInterval, now - RepeatInterval);
        return true;
    }

    /// <summary>
    /// True when a control can take focus now: active, interactable, in the Tab order, inside the open layer (or
    /// anywhere with none), not faded out or made click-through by a canvas group, and not cut away by a mask
    /// (a scroll view's items are exempt from the view's own mask: they are reached by scrolling).
    /// </summary>
    public static bool IsUsable(Selectable s) => IsUsable(s, keeping: false);

    // Keeping a focus already given, a group's fade is no reason to lose it: a list fading in keeps its item.
    static bool IsUsable(Selectable s, bool keeping)
    {
        if (s.IsDestroyed || !s.IsActive() || !s.IsInteractable() || s.Navigation.Mode == NavigationMode.None) return false;
        var node = s.Node;
        if (!node.ActiveInHierarchy || node.Canvas is not { IsActiveAndEnabled: true }) return false;
        if (!InScope(node)) return false;
        var view = ItemView(node);
        Rect? bounds = null;
        var alpha = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c is CanvasGroup g)
                {
                    alpha *= g.Alpha;
                    if (!g.BlocksRaycasts || (!keeping && alpha <= 0.01f)) return false;
                }
                else if (c is RectMask m && n != node && (view == null || !n.IsChildOf(view.Node)))
                {
                    bounds ??= node.Rect.ScreenBounds;
                    if (!m.ScreenRect.Overlaps(bounds.Value)) return false;
                }
            }
        }
        return true;
    }

    /// <summary>The Tab order of the current scope: one stop per control, one per scroll view (for its items).</summary>
    public static IReadOnlyList<Selectable> TabOrder()
    {
        var list = new List<Selectable>();
        foreach (var stop in Stops())
        {
            if (stop.Control != null) list.Add(stop.Control);
            else if (EntryOf(stop.View!, forward: true) is { } e) list.Add(e);
        }
        return list;
    }

    /// <summary>Moves focus to the next (or previous) stop of the Tab order, wrapping; shows the ring.</summary>
    public static bool MoveFocus(bool forward)
    {
        SetKeyboardMode(true);
        var stops = Stops();
        if (stops.Count == 0) return false;
        var current = Selected?.GetComponent<Selectable>();
        var currentView = current != null ? ItemView(current.Node) : _listView;
        if (current != null && currentView == null)
        {
            var link = forward ? current.Navigation.SelectOnNext : current.Navigation.SelectOnPrevious;
            if (link != null && IsUsable(link))
            {
                FocusControl(link);
                return true;
            }
        }
        var at = -1;
        for (var i = 0; i < stops.Count; i++)
            if ((currentView != null && stops[i].View == currentView) || (currentView == null && current != null && stops[i].Control == current))
                at = i;
        int next;
        if (at >= 0) next = ((forward ? at + 1 : at - 1) % stops.Count + stops.Count) % stops.Count;
        else if (_lastBounds is { } last) next = forward ? FirstAfter(stops, last) : LastBefore(stops, last);
        else next = forward ? 0 : stops.Count - 1;
        EnterStop(stops[next], forward);
        return true;
    }

    /// <summary>Focuses a control as the keyboard does: the ring shows, and a scroll view brings it into view.</summary>
    public static void FocusControl(Selectable s)
    {
        SetKeyboardMode(true);
        SetSelected(s.Node);
        if (ItemView(s.Node) is { } view) view.ScrollToShow(s.Node.Rect.ScreenBounds);
    }

    /// <summary>The scroll view whose content holds this node (an item of it), or null.</summary>
    public static ScrollRect? ItemView(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.TryGetComponent<ScrollRect>(out var view) && view.IsActiveAndEnabled && view.Content is { } content &&
                node != content.Node && node.IsChildOf(content.Node))
                return view;
        return null;
    }

    internal static void OpenLayer(ModalLayer layer, Node? returnTo)
    {
        OpenLayers.Remove(layer);
        OpenLayers.Add(layer);
        var inside = _selected != null && _selected.IsChildOf(layer.Node);
        layer.Opener = returnTo ?? (inside ? null : _selected);
        layer.OpenerView = returnTo == null && !inside ? _listView : null;
        layer.OpenerIndex = returnTo == null && !inside ? _listIndex : -1;
        // Focus already inside (the layer picked its own) stays; otherwise the layer's first control takes it.
        layer.PendingFocus = !inside;
        if (_selected != null && !inside) SetSelected(null);
    }

    internal static void RaiseLayer(ModalLayer layer)
    {
        OpenLayers.Remove(layer);
        OpenLayers.Add(layer);
    }

    internal static void CloseLayer(ModalLayer layer)
    {
        var wasTop = TopLayer == layer || (TopLayer == null && OpenLayers.LastOrDefault() == layer);
        OpenLayers.Remove(layer);
        layer.PendingFocus = false;
        if (!wasTop) return;
        var opener = layer.Opener;
        layer.Opener = null;
        if (layer.OpenerView is { } view && view.Node.GetComponent<IRecycledList>() is { } list && layer.OpenerIndex >= 0)
        {
            SetListFocus(view, list, layer.OpenerIndex);
            return;
        }
        if (opener is { IsDestroyed: false } && opener.GetComponent<Selectable>() is { } s && IsUsable(s))
        {
            SetSelected(opener);
            return;
        }
        // The opener is gone: a keyboard user lands on the first control of what is now in charge.
        SetSelected(null);
        if (_keyboardMode && TopLayer is { } top) top.PendingFocus = true;
        else if (_keyboardMode && Stops() is { Count: > 0 } stops) EnterStop(stops[0], true);
    }

    /// <summary>A control that was focused can no longer take focus: the keyboard moves on, the pointer lets go.</summary>
    internal static void SelectionLost(Node node)
    {
        if (_selected != node) return;
        if (_keyboardMode && _lastBounds is { } last)
        {
            var stops = Stops().Where(s => s.Control?.Node != node).ToList();
            SetSelected(null);
            if (stops.Count > 0) EnterStop(stops[FirstAfter(stops, last)], true);
        }
        else SetSelected(null);
    }

    internal static void ResetFocus()
    {
        OpenLayers.Clear();
        KnownLayers.Clear();
        Claims.Clear();
        Repeats.Clear();
        _lastBounds = null;
        _listView = null;
        _list = null;
        _listIndex = -1;
        SetKeyboardMode(false);
    }

    // Remembers which item of a scroll view has focus; a recycled list's focus follows the item's index.
    static void NoteSelection(Node? node)
    {
        if (node == null) return;
        if (ItemView(node) is not { } view)
        {
            _listView = null;
            _list = null;
            _listIndex = -1;
            return;
        }
        view.LastFocusedItem = node;
        if (view.Node.GetComponent<IRecycledList>() is { } list)
        {
            var index = list.IndexOf(node);
            if (index >= 0)
            {
                _listView = view;
                _list = list;
                _listIndex = index;
                view.LastFocusedIndex = index;
                return;
            }
        }
        _listView = null;
        _list = null;
        _listIndex = -1;
    }

    static void SetListFocus(ScrollRect view, IRecycledList list, int index)
    {
        index = Math.Clamp(index, 0, Math.Max(0, list.ItemCount - 1));
        var element = list.ElementOf(index);
        SetSelectedCore(element);
        _listView = view;
        _list = list;
        _listIndex = index;
        view.LastFocusedIndex = index;
        if (element != null) view.LastFocusedItem = element;
        view.ScrollToShow(view.ContentToScreen(list.ItemRect(index)));
    }

    // Called each frame after pointer events: the open layer's first focus, a recycled list's element, the
    // selection's health, then Tab and the arrows.
    static void ProcessFocus()
    {
        if (TopLayer is { PendingFocus: true } layer)
        {
            layer.PendingFocus = false;
            var d = layer.DefaultSelectable;
            if (d != null && IsUsable(d)) SetSelected(d.Node);
            else if (Stops() is { Count: > 0 } stops) EnterStop(stops[0], true, showRing: false);
        }
        if (_list != null && _listView is { } view)
        {
            if (view.IsDestroyed || !view.IsActiveAndEnabled) ClearListFocus();
            else
            {
                var element = _listIndex < _list.ItemCount ? _list.ElementOf(_listIndex) : null;
                if (element != _selected) SetSelectedCore(element);
            }
        }
        var sel = _selected;
        if (sel != null)
        {
            var s = sel.GetComponent<Selectable>();
            if (sel.IsDestroyed || !sel.ActiveInHierarchy || (s != null && !IsUsable(s, keeping: true))) SelectionLost(sel);
            else _lastBounds = sel.Rect.ScreenBounds;
        }
        if (!Enabled) return;

        if (Input.GetKeyDown(Key.Tab))
        {
            MoveFocus(!Input.Shift);
            return;
        }
        if (IsTextEditing) return;
        var current = Selected?.GetComponent<Selectable>();
        if (current is { HandlesArrowKeys: true })
        {
            foreach (var k in ArrowKeys)
                if (Input.GetKeyDown(k) && !IsClaimed(k)) SetKeyboardMode(true);
            return;
        }
        foreach (var k in ArrowKeys)
        {
            if (!GetKeyRepeat(k)) continue;
            SetKeyboardMode(true);
            MoveInList(k);
            break;
        }
        if (GetKeyDown(Key.Enter) || GetKeyDown(Key.KeypadEnter) || GetKeyDown(Key.Space)) SetKeyboardMode(true);
    }

    static void ClearListFocus()
    {
        _listView = null;
        _list = null;
        _listIndex = -1;
    }

    // Arrows inside a scroll view: up and down to the nearest row, left and right within the row, Home and End to
    // the ends; the view glides to show the item.
    static bool MoveInList(Key key)
    {
        if (_list != null && _listView != null) return MoveInRecycled(_listView, _list, key);
        var current = Selected?.GetComponent<Selectable>();
        if (current == null || ItemView(current.Node) is not { } view) return false;
        var items = ItemsOf(view);
        var rects = items.Select(i => i.Node.Rect.ScreenBounds).ToList();
        var at = items.IndexOf(current);
        if (at < 0) return false;
        var to = Step(rects, at, key);
        if (to < 0 || to == at) return false;
        FocusControl(items[to]);
        return true;
    }

    static bool MoveInRecycled(ScrollRect view, IRecycledList list, Key key)
    {
        var count = list.ItemCount;
        if (count == 0) return false;
        var at = Math.Clamp(_listIndex, 0, count - 1);
        int to;
        if (key == Key.Home) to = 0;
        else if (key == Key.End) to = count - 1;
        else
        {
            var rects = new List<Rect>(count);
            for (var i = 0; i < count; i++) rects.Add(list.ItemRect(i));
            // Content space is y up: flipped, the same reading-order rules apply as on screen.
            rects = rects.Select(r => new Rect(r.X, -r.YMax, r.Width, r.Height)).ToList();
            to = Step(rects, at, key);
        }
        if (to < 0 || to == at) return false;
        SetListFocus(view, list, to);
        return true;
    }

    // The item an arrow goes to from item `at`, in rectangles with y growing downwards, or -1.
    static int Step(List<Rect> rects, int at, Key key)
    {
        if (key == Key.Home || key == Key.End)
        {
            var order = ReadingOrder(Enumerable.Range(0, rects.Count).ToList(), i => rects[i]);
            return key == Key.Home ? order[0] : order[^1];
        }
        var cur = rects[at];
        var best = -1;
        var bestPrimary = float.MaxValue;
        var bestSecondary = float.MaxValue;
        for (var i = 0; i < rects.Count; i++)
        {
            if (i == at) continue;
            var r = rects[i];
            float primary, secondary;
            switch (key)
            {
                case Key.Down when r.Center.Y > cur.YMax - 1 || (r.YMin > cur.YMin + cur.Height / 2):
                    primary = r.YMin - cur.YMin; secondary = MathF.Abs(r.Center.X - cur.Center.X); break;
                case Key.Up when r.Center.Y < cur.YMin + 1 || (r.YMax < cur.YMax - cur.Height / 2):
                    primary = cur.YMin - r.YMin; secondary = MathF.Abs(r.Center.X - cur.Center.X); break;
                case Key.Right when r.Center.X > cur.Center.X + 1 && SameRow(r, cur):
                    primary = r.XMin - cur.XMin; secondary = 0; break;
                case Key.Left when r.Center.X < cur.Center.X - 1 && SameRow(r, cur):
                    primary = cur.XMin - r.XMin; secondary = 0; break;
                default: continue;
            }
            // The nearest row first (rows within a few pixels count as one), then the nearest column.
            var rowPrimary = MathF.Round(primary / 4f);
            if (rowPrimary < bestPrimary || (rowPrimary == bestPrimary && secondary < bestSecondary))
            {
                best = i;
                bestPrimary = rowPrimary;
                bestSecondary = secondary;
            }
        }
        return best;
    }

    static bool SameRow(Rect a, Rect b) => a.Center.Y > b.YMin && a.Center.Y < b.YMax;

    sealed record Stop(Selectable? Control, ScrollRect? View, Rect Bounds);

    // The stops of the current scope in reading order: controls on their own, and each scroll view once.
    static List<Stop> Stops()
    {
        var stops = new List<Stop>();
        var views = new List<ScrollRect>();
        foreach (var s in Selectable.AllSelectables.ToArray())
        {
            if (!IsUsable(s)) continue;
            var view = ItemView(s.Node);
            if (view == null) stops.Add(new Stop(s, null, s.Node.Rect.ScreenBounds));
            else if (!views.Contains(view))
            {
                views.Add(view);
                stops.Add(new Stop(null, view, view.ViewScreenRect));
            }
        }
        return ReadingOrder(stops, s => s.Bounds);
    }

    static List<Selectable> ItemsOf(ScrollRect view)
    {
        var items = Selectable.AllSelectables.Where(s => IsUsable(s) && ItemView(s.Node) == view).ToList();
        return ReadingOrder(items, s => s.Node.Rect.ScreenBounds);
    }

    static Selectable? EntryOf(ScrollRect view, bool forward)
    {
        var items = ItemsOf(view);
        if (items.Count == 0) return null;
        if (view.LastFocusedItem is { } last && last.GetComponent<Selectable>() is { } s && items.Contains(s)) return s;
        var shown = items.Where(i => view.Shows(i.Node.Rect.ScreenBounds)).ToList();
        if (shown.Count > 0) return forward ? shown[0] : shown[^1];
        return forward ? items[0] : items[^1];
    }

    static void EnterStop(Stop stop, bool forward, bool showRing = true)
    {
        if (showRing) SetKeyboardMode(true);
        if (stop.Control != null)
        {
            SetSelected(stop.Control.Node);
            return;
        }
        var view = stop.View!;
        if (view.Node.GetComponent<IRecycledList>() is { ItemCount: > 0 } list)
        {
            var index = view.LastFocusedIndex;
            if (index < 0 || index >= list.ItemCount)
            {
                var entry = EntryOf(view, forward);
                index = entry != null ? list.IndexOf(entry.Node) : -1;
                if (index < 0) index = 0;
            }
            SetListFocus(view, list, index);
            return;
        }
        if (EntryOf(view, forward) is { } item)
        {
            SetSelected(item.Node);
            view.ScrollToShow(item.Node.Rect.ScreenBounds);
        }
    }

    static int FirstAfter(List<Stop> stops, Rect last)
    {
        var probe = new Stop(null, null, last);
        var all = ReadingOrder(stops.Append(probe).ToList(), s => s.Bounds);
        var at = all.IndexOf(probe);
        return at >= stops.Count ? 0 : stops.IndexOf(all[at + 1]);
    }

    static int LastBefore(List<Stop> stops, Rect last)
    {
        var probe = new Stop(null, null, last);
        var all = ReadingOrder(stops.Append(probe).ToList(), s => s.Bounds);
        var at = all.IndexOf(probe);
        return at == 0 ? stops.Count - 1 : stops.IndexOf(all[at - 1]);
    }

    static bool InScope(Node node)
    {
        if (TopLayer is { } top) return node.IsChildOf(top.Node);
        // A layer that closed while still shown (its closing animation) is out of the order.
        foreach (var l in KnownLayers)
            if (!l.IsOpen && l.IsActiveAndEnabled && node.IsChildOf(l.Node)) return false;
        return true;
    }

    /// <summary>
    /// Reading order in screen space: rows from the top (an element whose top lies above the middle of the row's
    /// first element joins that row), each row from the left; ties keep the given order.
    /// </summary>
    public static List<T> ReadingOrder<T>(List<T> items, Func<T, Rect> bounds)
    {
        var byTop = items.Select((x, i) => (x, r: bounds(x), i)).OrderBy(p => p.r.Y).ThenBy(p => p.i).ToList();
        var result = new List<T>(items.Count);
        var row = new List<(T x, Rect r, int i)>();
        foreach (var p in byTop)
        {
            if (row.Count > 0 && p.r.Y >= row[0].r.Y + Math.Max(1, row[0].r.Height / 2))
            {
                result.AddRange(row.OrderBy(q => q.r.X).ThenBy(q => q.i).Select(q => q.x));
                row.Clear();
            }
            row.Add(p);
        }
        result.AddRange(row.OrderBy(q => q.r.X).ThenBy(q => q.i).Select(q => q.x));
        return result;
    }
}
