/*
 * Turns the field's text into what the text component draws. UpdateLabel masks a password, cuts a
 * single line down to the window holding the caret, stores the result in _shown and then rebuilds
 * the caret or selection rectangles. Three kinds of index are in play: into the real text, into
 * the processed text (one mask character per surrogate pair) and into the shown text, which is the
 * processed index minus _drawStart. CaretSpot turns a shown index into a position and
 * GetCharacterIndexFromScreen goes back, both through the cached layout of _shown, so _shown and
 * _drawStart have to change together before either runs.
 */
using System.Numerics;
using Kranova.Engine.Text;

namespace Kranova.Engine.UI;

// What the text component shows, the visible window of a long line, the caret and the selection.
public partial class InputField
{
    const float DragScrollInterval = 0.05f;

    InputCaret? _caret;
    bool _dragging;
    /// <summary>
    /// The sign gives the way to grow the selection: negative is up or left, positive is down or
    /// right, and 0 stops UpdateDragOutside.
    /// </summary>
    int _dragOutside;
    double _dragScrollAt;
    /// <summary>
    /// The window is half-open, from _drawStart up to but not including _drawEnd, and counts in
    /// processed characters, not in indexes of _text.
    /// </summary>
    int _drawStart;
    int _drawEnd;
    double _blinkStart;
    string _shown = "";
    Vector2 _labelSize;
    (string Text, TextSettings Settings, Vector2 Size, TextLayout Layout)? _shownLayout;

    /// <summary>The part of the text shown now (masked for passwords); a long single line shows the window around the caret.</summary>
    public string DisplayedText => _shown;

    /// <summary>The index of the first character shown.</summary>
    public int DrawStart => _drawStart;

    /// <summary>True while the caret is drawn: focused, no selection, and in the visible half of its blink.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!_allowInput || HasSelectedText) return false;
            // A rate of zero or less means a steady caret, and returning here also avoids the
            // division by zero below.
            if (CaretBlinkRate <= 0) return true;
            var period = 1.0 / CaretBlinkRate;
            // At a rate of 2 the period is 0.5 s, so the caret shows for the first 0.25 s after
            // _blinkStart and hides for the next 0.25 s.
            return (Time.RealtimeSinceStartup - _blinkStart) % period < period / 2;
        }
    }

    /// <summary>
    /// The blink restarts first because UpdateLabel ends by reading CaretVisible; a caret moved in
    /// its hidden half is thus drawn at once.
    /// </summary>
    void CaretMoved()
    {
        SetCaretVisible();
        UpdateLabel();
    }

    void SetCaretVisible() => _blinkStart = Time.RealtimeSinceStartup;

    string Processed(string full) => _inputType == InputType.Password ? new string(AsteriskChar, CharCount(full)) : full;

    // A password masks characters as the user sees them: a surrogate pair is one.
    static int CharCount(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    // Index into the processed text for an index into the real text (they differ only for masked pairs).
    int ToProcessed(int index) => _inputType == InputType.Password ? CharCount(_text[..Math.Clamp(index, 0, _text.Length)]) : index;

    /// <summary>
    /// Walks the real text one user-visible character at a time. With a password of one letter, a
    /// surrogate pair and one letter, processed index 2 gives real index 3. An index past the end
    /// stops at the text's length.
    /// </summary>
    int FromProcessed(int index)
    {
        if (_inputType != InputType.Password) return index;
        var i = 0;
        for (var n = 0; n < index && i < _text.Length; n++)
            i += char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]) ? 2 : 1;
        return i;
    }

    /// <summary>
    /// Layout settings for measuring what the user typed: markup stays literal, the font size is
    /// not fitted to the box and a single line never wraps, so widths add up along one line. It is
    /// null only without a text component, which callers check before using it.
    /// </summary>
    TextSettings? LineSettings() =>
        _textComponent == null ? null
        : _textComponent.Settings with
        {
            RichText = false,
            HorizontalOverflow = MultiLine ? _textComponent.Settings.HorizontalOverflow : HorizontalWrapMode.Overflow,
            BestFit = false,
        };

    void UpdateLabel()
    {
        if (_textComponent == null) return;
        _labelSize = _textComponent.RectTransform.LocalRect.Size;
        var processed = Processed(_text);
        var isEmpty = _text.Length == 0;
        if (_placeholder != null) _placeholder.Enabled = isEmpty;
        // Out of editing the window goes back to the start. For a single line the call below then
        // keeps _drawStart at 0, since the caret cannot lie beyond a window that spans the whole
        // text, and only trims the end to what fits.
        if (!_allowInput)
        {
            _drawStart = 0;
            _drawEnd = processed.Length;
        }
        if (!isEmpty && !MultiLine)
        {
            SetDrawRangeToContainCaretPosition(processed, ToProcessed(_caretSelectPosition));
            processed = processed.Substring(_drawStart, Math.Min(_drawEnd, processed.Length) - _drawStart);
        }
        else if (MultiLine)
        {
            _drawStart = 0;
            _drawEnd = processed.Length;
        }
        // _shown has to be set before the caret graphic is updated, because the caret is placed
        // with the layout of _shown.
        _shown = processed;
        _textComponent.Value = processed;
        UpdateCaretGraphic();
    }

    /// <summary>
    /// Moves the window as little as needed to keep the caret in it. With characters 10 wide, a box
    /// of 35 and a window of 0 to 3, a caret at 6 gives a window of 3 to 6: three characters fit to
    /// its left and a fourth would need 40.
    /// </summary>
    void SetDrawRangeToContainCaretPosition(string processed, int caretPos)
    {
        var settings = LineSettings()!;
        var extents = _textComponent!.RectTransform.LocalRect.Width;
        var widths = CharWidths(processed, settings);
        var count = widths.Length;
        // The text may have become shorter since the last call; without these limits the old
        // window would index past widths.
        if (_drawEnd > count) _drawEnd = count;
        if (_drawStart > count) _drawStart = count;
        var width = 0f;
        // A caret right at the window's end also refits when text is hidden on the left, so
        // deleting at the end of a long line pulls hidden characters back into view.
        if (caretPos > _drawEnd || (caretPos == _drawEnd && _drawStart > 0))
        {
            // Fit characters leftwards from the caret.
            _drawEnd = caretPos;
            for (_drawStart = _drawEnd - 1; _drawStart >= 0; --_drawStart)
            {
                if (width + widths[_drawStart] > extents) break;
                width += widths[_drawStart];
            }
            // The loop stops one place too far left, either on the character that did not fit or
            // on -1.
            ++_drawStart;
        }
        else
        {
            // A caret left of the window becomes its first character. Otherwise the start stays
            // put, so the text does not scroll while the caret moves inside the window.
            if (caretPos < _drawStart) _drawStart = caretPos;
            _drawEnd = _drawStart;
        }
        // Fills the room left over on the right; width already holds whatever was fitted to the
        // left of the caret.
        for (; _drawEnd < count; ++_drawEnd)
        {
            width += widths[_drawEnd];
            if (width > extents) break;
        }
    }

    /// <summary>
    /// Lays the text out without bounds, so nothing wraps, and scales each advance by the font
    /// size. Characters without an advance keep width 0.
    /// </summary>
    float[] CharWidths(string s, TextSettings settings)
    {
        var layout = _textComponent!.Generator.Layout(s, settings, float.PositiveInfinity, float.PositiveInfinity);
        var advance = layout.Shaped.Advance;
        var widths = new float[s.Length];
        for (var i = 0; i < s.Length && i < advance.Length; i++) widths[i] = advance[i] * layout.FontSize;
        return widths;
    }

    TextLayout ShownLayout()
    {
        var settings = LineSettings()!;
        var size = _textComponent!.RectTransform.LocalRect.Size;
        // Caret, selection and hit tests ask for this layout repeatedly, so it is reused until the
        // text, the settings or the box size differs.
        if (_shownLayout is { } c && c.Text == _shown && c.Settings == settings && c.Size == size) return c.Layout;
        var layout = _textComponent.Generator.Layout(_shown, settings, size.X, size.Y);
        _shownLayout = (_shown, settings, size, layout);
        return layout;
    }

    // The caret's spot for an index into the shown text, in the text rectangle's space (y up): x, line top, line bottom.
    (float X, float Top, float Bottom) CaretSpot(int shownIndex)
    {
        var layout = ShownLayout();
        var rect = _textComponent!.RectTransform.LocalRect;
        var lines = layout.Lines;
        if (lines.Count == 0)
        {
            // Without lines the caret is placed by alignment alone. In a box 30 high with font
            // size 10, the caret is 12 high, and a vertical fraction of 0.5 puts its top 9 below
            // the box's top.
            var h = _textComponent.FontSize * 1.2f;
            var top = rect.YMax - (rect.Height - h) * _textComponent.Alignment.VerticalFraction();
            var x = rect.XMin + rect.Width * _textComponent.Alignment.HorizontalFraction();
            return (x, top, top - h);
        }
        var line = lines[^1];
        for (var i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            var end = l.Start + l.Length;
            // Where one line's end is also the next line's start, the later line wins. An index
            // before a line's start takes that line, and one past every line stays on the last.
            var nextStartsHere = i + 1 < lines.Count && lines[i + 1].Start == shownIndex;
            if (shownIndex >= l.Start && shownIndex <= end && !nextStartsHere) { line = l; break; }
            if (shownIndex < l.Start) { line = l; break; }
        }
        var advance = layout.Shaped.Advance;
        var offset = 0f;
        for (var i = line.Start; i < shownIndex && i < advance.Length; i++) offset += advance[i] * layout.FontSize;
        var topY = rect.YMax - layout.BlockY - line.Top;
        return (rect.XMin + layout.BlockX + line.X + offset, topY, topY - line.Height);
    }

    /// <summary>The index into <see cref="Text"/> nearest a screen point (pixels, y down).</summary>
    public int GetCharacterIndexFromScreen(Vector2 screenPoint)
    {
        if (_textComponent == null) return 0;
        var local = _textComponent.RectTransform.ScreenToLocal(screenPoint);
        // With no usable local position the caret's current index is returned, so the caret stays
        // where it is.
        if (float.IsNaN(local.X)) return _caretSelectPosition;
        var layout = ShownLayout();
        var rect = _textComponent.RectTransform.LocalRect;
        var lines = layout.Lines;
        if (lines.Count == 0) return FromProcessed(_drawStart);
        var line = lines[^1];
        foreach (var l in lines)
        {
            var bottom = rect.YMax - layout.BlockY - l.Top - l.Height;
            // Lines run from top to bottom and y points up, so the first line whose bottom is at
            // or below the point is hit. Points above the text take the first line, points below
            // it the last.
            if (local.Y >= bottom) { line = l; break; }
        }
        var x = local.X - rect.XMin - layout.BlockX - line.X;
        var advance = layout.Shaped.Advance;
        var acc = 0f;
        var index = line.Start + line.Length;
        for (var i = line.Start; i < line.Start + line.Length && i < advance.Length; i++)
        {
            var w = advance[i] * layout.FontSize;
            // The nearer edge of a character wins: with widths of 10, x = 14 gives index 1 and x =
            // 16 gives index 2. Past the last midpoint the index stays at the line's end.
            if (x < acc + w / 2) { index = i; break; }
            acc += w;
        }
        // Never land between the halves of a surrogate pair.
        var real = FromProcessed(_drawStart + index);
        if (real > 0 && real < _text.Length && char.IsLowSurrogate(_text[real]) && char.IsHighSurrogate(_text[real - 1])) real--;
        return real;
    }

    void MoveVertically(int direction, bool shift)
    {
        if (!MultiLine)
        {
            MoveTo(direction < 0 ? 0 : _text.Length, shift);
            return;
        }
        var (x, top, bottom) = CaretSpot(ToProcessed(_caretSelectPosition) - _drawStart);
        var lineHeight = top - bottom;
        // Aims half a line beyond the current one, which is the middle of the neighbouring line
        // when heights match, and lets the hit test find the character nearest the same x.
        var targetY = direction < 0 ? top + lineHeight / 2 : bottom - lineHeight / 2;
        var screen = _textComponent!.RectTransform.LocalToScreen(new Vector2(x, targetY));
        var layout = ShownLayout();
        var rect = _textComponent.RectTransform.LocalRect;
        var firstTop = rect.YMax - layout.BlockY;
        var lastBottom = firstTop - layout.Height;
        // Beyond the first or last line there is nothing to hit, so the caret goes to the start or
        // end of the text.
        if (targetY > firstTop) MoveTo(0, shift);
        else if (targetY < lastBottom) MoveTo(_text.Length, shift);
        else MoveTo(GetCharacterIndexFromScreen(screen), shift);
    }

    int DragOutsideDirection(Vector2 screenPoint)
    {
        if (_textComponent == null) return 0;
        var local = _textComponent.RectTransform.ScreenToLocal(screenPoint);
        var rect = _textComponent.RectTransform.LocalRect;
        // Only the axis the text scrolls along counts: vertical for several lines, horizontal for
        // one. As y points up, above the box is -1, towards the start.
        if (MultiLine) return local.Y > rect.YMax ? -1 : local.Y < rect.YMin ? 1 : 0;
        return local.X < rect.XMin ? -1 : local.X > rect.XMax ? 1 : 0;
    }

    // While a drag selection is held beyond the text's edge, the selection keeps growing that way.
    void UpdateDragOutside()
    {
        if (!_dragging || _dragOutside == 0 || !_allowInput) return;
        var now = Time.RealtimeSinceStartup;
        if (now < _dragScrollAt) return;
        _dragScrollAt = now + DragScrollInterval;
        if (MultiLine) MoveVertically(_dragOutside, shift: true);
        else if (_dragOutside < 0) MoveLeft(shift: true, ctrl: false);
        else MoveRight(shift: true, ctrl: false);
    }

    void EnsureCaret()
    {
        if (_textComponent == null || !IsActiveAndEnabled) return;
        var textNode = _textComponent.Node;
        // The caret must share the text's parent, since its rectangle is copied from the text's; a
        // text moved to another parent therefore gets a new caret node.
        if (_caret == null || _caret.IsDestroyed || _caret.Node.Parent != textNode.Parent)
        {
            _caret?.Node.Destroy();
            var node = new Node(Node.Name + " Input Caret");
            // Taking the text's own sibling index puts the caret just before it, so it is drawn
            // behind the text.
            node.SetParent(textNode.Parent, textNode.SiblingIndex);
            _caret = node.AddComponent<InputCaret>();
        }
        SetCaretNodeActive(true);
    }

    void SetCaretNodeActive(bool active)
    {
        if (_caret != null && !_caret.IsDestroyed) _caret.Node.SetActive(active);
    }

    void UpdateCaretGraphic()
    {
        if (_caret == null || _caret.IsDestroyed || _textComponent == null) return;
        var from = _textComponent.RectTransform;
        var to = _caret.RectTransform;
        // With the same anchors, pivot, position and size, coordinates from CaretSpot can be used
        // unchanged in the caret's mesh.
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.AnchoredPosition = from.AnchoredPosition;
        to.SizeDelta = from.SizeDelta;
        var rects = _caretRects;
        rects.Clear();
        if (_allowInput)
        {
            var start = ToProcessed(Math.Min(_caretPosition, _caretSelectPosition)) - _drawStart;
            var end = ToProcessed(Math.Max(_caretPosition, _caretSelectPosition)) - _drawStart;
            // Cuts a selection to the visible window: 2 to 9 with a window of 4 to 8 becomes -2 to
            // 5, then 0 to 4.
            start = Math.Clamp(start, 0, _shown.Length);
            end = Math.Clamp(end, 0, _shown.Length);
            if (start != end) AddSelectionRects(rects, start, end);
            else if (CaretVisible)
            {
                var (x, top, bottom) = CaretSpot(start);
                rects.Add((new Rect(x, bottom, Math.Max(1, CaretWidth), top - bottom), CaretColor));
            }
        }
        // Runs every frame: only a caret that moved, blinked or changed its selection asks for a new mesh and a frame.
        if (rects.SequenceEqual(_caret.Rects)) return;
        _caret.Rects.Clear();
        _caret.Rects.AddRange(rects);
        _caret.SetVerticesDirty();
    }

    /// <summary>
    /// Scratch list reused between calls; its contents are copied into the caret's own list, so the
    /// comparison always has the previous rectangles to look at.
    /// </summary>
    readonly List<(Rect Rect, Color Color)> _caretRects = new();

    void AddSelectionRects(List<(Rect, Color)> rects, int start, int end)
    {
        var layout = ShownLayout();
        var lines = layout.Lines;
        if (lines.Count == 0) return;
        foreach (var l in lines)
        {
            var a = Math.Max(start, l.Start);
            var b = Math.Min(end, l.Start + l.Length);
            // Drops lines the selection does not touch, but keeps an empty line, whose selected
            // break can still show as a strip 4 wide.
            if (a > b || (a == b && l.Length > 0)) continue;
            var (x0, top, bottom) = CaretSpot(a);
            var (x1, _, _) = CaretSpot(b);
            if (b < end && b == l.Start + l.Length) x1 += 4; // a selected line break shows as a little space
            if (x1 > x0) rects.Add((new Rect(x0, bottom, x1 - x0, top - bottom), SelectionColor));
        }
    }
}
