/*
 * Edits an InputField through simulated keys, text, clipboard and pointer, and checks its text,
 * caret, selection and events. MakeField builds a field at the centre and records its events in
 * _changes, _ends and _submits. Most tests follow one path: build, step once so that the field is
 * laid out, Focus it with a tap, then send input by Type, Key or Run, which step the engine
 * themselves. Focusing selects the whole text, so typing straight after it replaces what was
 * there. Caret positions count UTF-16 units, so an emoji stored as a surrogate pair takes two.
 */
using System.Numerics;
using Kranova.Engine.Input;
using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Engine.Tests.UI;

public sealed class InputFieldTests : UiScene
{
    readonly List<string> _changes = new();
    readonly List<string> _ends = new();
    readonly List<string> _submits = new();

    // A 240 x 40 field at the centre (screen x 80..320, y 380..420); its text inset by 10 on each side.
    InputField MakeField(ContentType type = ContentType.Standard, int limit = 0)
    {
        var n = Box(Root, "field", new(240, 40));
        var textNode = n.AddChild("Text");
        textNode.Rect.Stretch();
        textNode.Rect.OffsetMin = new(10, 5);
        textNode.Rect.OffsetMax = new(-10, -5);
        var text = textNode.AddComponent<Kranova.Engine.UI.Text>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        var hintNode = n.AddChild("Placeholder");
        hintNode.Rect.Stretch();
        var hint = hintNode.AddComponent<Kranova.Engine.UI.Text>();
        hint.Value = "Enter text…";
        hint.RaycastTarget = false;
        var f = n.AddComponent<InputField>();
        f.TextComponent = text;
        f.Placeholder = hint;
        f.ContentType = type;
        f.CharacterLimit = limit;
        f.OnValueChanged.AddListener(_changes.Add);
        f.OnEndEdit.AddListener(_ends.Add);
        f.OnSubmit.AddListener(_submits.Add);
        return f;
    }

    /// <summary>
    /// Taps the centre of the screen, so it works just for a field that lies there and has been
    /// laid out; the assertion stops a test early if the focus did not arrive.
    /// </summary>
    void Focus(InputField f)
    {
        Tap(new(200, 400));
        Host.Step();
        Assert.True(f.IsFocused);
    }

    /// <summary>
    /// Held keys go down before the main key and up after it, so a shortcut sees its modifiers. One
    /// frame sees the keys down and the next sees them up. The method hides the enum of the same
    /// name in expressions, hence the full Kranova.Engine.Input.Key names.
    /// </summary>
    void Key(Key key, params Key[] held)
    {
        foreach (var h in held) In.SetKey(h, true);
        In.SetKey(key, true);
        Host.Step();
        In.SetKey(key, false);
        foreach (var h in held) In.SetKey(h, false);
        Host.Step();
    }

    /// <summary>
    /// The whole string arrives in one frame.
    /// </summary>
    void Type(string s)
    {
        In.Type(s);
        Host.Step();
    }

    /// <summary>
    /// Runs steps separated by " | ", each a verb, a colon and an argument; "type:ab | shift:Left"
    /// types ab and then selects the b. The first colon splits a step, so the argument may hold
    /// further colons but not the separator. A step without a colon or with an unknown verb throws.
    /// </summary>
    void Run(string script)
    {
        foreach (var step in script.Split(" | "))
        {
            var (verb, arg) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            switch (verb)
            {
                case "type": Type(arg); break;
                case "key": Key(Enum.Parse<Key>(arg)); break;
                case "shift": Key(Enum.Parse<Key>(arg), Kranova.Engine.Input.Key.LeftShift); break;
                case "ctrl": Key(Enum.Parse<Key>(arg), Kranova.Engine.Input.Key.LeftControl); break;
                case "ctrlshift": Key(Enum.Parse<Key>(arg), Kranova.Engine.Input.Key.LeftControl, Kranova.Engine.Input.Key.LeftShift); break;
                case "paste":
                    // Pasting takes the real route, through the clipboard and Ctrl+V, so it
                    // overwrites what an earlier copy left there.
                    Clipboard.Current.SetText(arg);
                    Key(Kranova.Engine.Input.Key.V, Kranova.Engine.Input.Key.LeftControl);
                    break;
                default: throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// Columns: case name, content type, character limit, script, expected text, expected caret. In
    /// "selection replaced", two shift:Left select the "lo" of "hello", and p takes its place,
    /// giving "help" with the caret at 4. Refused characters do not move the caret: "-12a3-" in an
    /// integer field ends as "-123" at 4.
    /// </summary>
    public static TheoryData<string, ContentType, int, string, string, int> Editing => new()
    {
        { "insert", ContentType.Standard, 0, "type:abc", "abc", 3 },
        { "backspace at the start", ContentType.Standard, 0, "type:ab | key:Home | key:Backspace", "ab", 0 },
        { "backspace", ContentType.Standard, 0, "type:abc | key:Backspace", "ab", 2 },
        { "delete forward", ContentType.Standard, 0, "type:abc | key:Home | key:Delete", "bc", 0 },
        { "caret moves", ContentType.Standard, 0, "type:abcd | key:Left | key:Left | type:X", "abXcd", 3 },
        { "right past the end", ContentType.Standard, 0, "type:ab | key:Right | key:Right | type:X", "abX", 3 },
        { "selection replaced", ContentType.Standard, 0, "type:hello | shift:Left | shift:Left | type:p", "help", 4 },
        { "select all replaced", ContentType.Standard, 0, "type:abc | ctrl:A | type:x", "x", 1 },
        { "shift+end then backspace", ContentType.Standard, 0, "type:abcd | key:Home | key:Right | shift:End | key:Backspace", "a", 1 },
        { "left collapses a selection", ContentType.Standard, 0, "type:abcd | shift:Left | shift:Left | key:Left | type:X", "abXcd", 3 },
        { "word left", ContentType.Standard, 0, "type:one two | ctrl:Left | type:X", "one Xtwo", 5 },
        { "word right", ContentType.Standard, 0, "type:one two | key:Home | ctrl:Right | type:X", "one Xtwo", 5 },
        { "copy and paste", ContentType.Standard, 0, "type:abc | ctrl:A | ctrl:C | key:End | ctrl:V", "abcabc", 6 },
        { "cut and paste", ContentType.Standard, 0, "type:abc | shift:Left | ctrl:X | key:Home | ctrl:V", "cab", 1 },
        { "paste over a selection", ContentType.Standard, 0, "type:abcd | shift:Left | shift:Left | paste:XY", "abXY", 4 },
        { "paste over the limit", ContentType.Standard, 5, "type:abc | paste:12345", "abc12", 5 },
        { "typing over the limit", ContentType.Standard, 3, "type:abcd", "abc", 3 },
        { "paste drops line breaks", ContentType.Standard, 0, "paste:a\nb\tc", "abc", 3 },
        { "integer rejects letters", ContentType.IntegerNumber, 0, "type:-12a3-", "-123", 4 },
        { "integer minus only first", ContentType.IntegerNumber, 0, "type:12 | key:Home | type:-", "-12", 1 },
        { "decimal takes one separator", ContentType.DecimalNumber, 0, "type:1.2.3,4", "1.234", 5 },
        { "alphanumeric", ContentType.Alphanumeric, 0, "type:a-b_cé9", "abc9", 4 },
        { "e-mail", ContentType.EmailAddress, 0, "type:a@b@c..d e", "a@bc.de", 7 },
        { "Japanese", ContentType.Standard, 0, "type:こんにちは | key:Backspace | key:Left | type:ー", "こんにーち", 4 },
        { "a surrogate pair is one character", ContentType.Standard, 0, "type:a😀b | key:Left | key:Backspace", "ab", 1 },
        { "a pair does not split at the limit", ContentType.Standard, 2, "type:a😀", "a", 1 },
    };

    /// <summary>
    /// The last check compares the drawn text with the stored one, which holds because these texts
    /// are unmasked and short enough to fit into the field.
    /// </summary>
    [Theory]
    [MemberData(nameof(Editing))]
    public void Editing_keys_and_text(string _, ContentType type, int limit, string script, string expected, int caret)
    {
        var f = MakeField(type, limit);
        Host.Step();
        Focus(f);
        Run(script);
        Assert.Equal(expected, f.Text);
        Assert.Equal(caret, f.CaretPosition);
        Assert.False(f.HasSelectedText);
        Assert.Equal(expected, f.TextComponent!.Value);
    }

    [Fact]
    public void Value_changes_are_reported_once_per_edit_and_not_for_refused_characters()
    {
        var f = MakeField(ContentType.IntegerNumber);
        Host.Step();
        Focus(f);
        // The x is refused and the last Backspace has nothing before it, so neither reports;
        // typing reports per accepted character, even within one frame.
        Run("type:1x2 | key:Backspace | key:Home | key:Backspace");
        Assert.Equal(["1", "12", "1"], _changes);
    }

    [Fact]
    public void A_long_paste_is_one_edit_with_one_report()
    {
        var f = MakeField(limit: 0);
        Host.Step();
        Focus(f);
        Run("type:[]");
        // Typing the brackets has already reported, so the list is emptied to count the paste
        // alone.
        _changes.Clear();
        var pasted = new string('x', 2_000) + "\u0001y";
        Run("key:Left | paste:" + pasted);
        Assert.Equal(["[" + new string('x', 2_000) + "y]"], _changes);
        // The control character is dropped, so the caret stands after "[", 2000 x and y: 1 + 2000
        // + 1.
        Assert.Equal(2_002, f.CaretPosition);
    }

    [Fact]
    public void Quick_taps_within_one_frame_edit_too()
    {
        var f = MakeField();
        Host.Step();
        Focus(f);
        Type("abc");
        // The key is down and up again before the frame runs, so the field cannot depend on seeing
        // it held.
        In.TapKey(Kranova.Engine.Input.Key.Backspace);
        Host.Step();
        In.TapKey(Kranova.Engine.Input.Key.Left);
        Host.Step();
        Type("X");
        Assert.Equal("aXb", f.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_losing_focus_ends_it_too()
    {
        var f = MakeField();
        Host.Step();
        Focus(f);
        Type("hello");
        Key(Kranova.Engine.Input.Key.Enter);
        Assert.False(f.IsFocused);
        Assert.Equal(["hello"], _submits);
        Assert.Equal(["hello"], _ends);

        Focus(f);
        Assert.Equal("hello", f.SelectedText); // focusing selects everything
        // End drops the selection first; otherwise "!" would replace "hello" instead of being
        // added to it.
        Key(Kranova.Engine.Input.Key.End);
        Type("!");
        Tap(new(10, 10));
        Assert.False(f.IsFocused);
        Assert.Null(EventSystem.Selected);
        Assert.Equal(["hello", "hello!"], _ends);
        // Losing the focus ends the edit but does not submit, so the Enter above remains the one
        // submission.
        Assert.Single(_submits);

        // Typing while not focused goes nowhere.
        Type("zzz");
        Assert.Equal("hello!", f.Text);
    }

    [Fact]
    public void Escape_cancels_back_to_the_text_before_editing()
    {
        var f = MakeField();
        f.Text = "keep";
        Host.Step();
        Focus(f);
        // The focus selected "keep", so the typed text replaces it.
        Type("gone");
        Assert.Equal("gone", f.Text);
        Key(Kranova.Engine.Input.Key.Escape);
        Assert.Equal("keep", f.Text);
        // The end event carries the restored text, not the discarded one.
        Assert.Equal(["keep"], _ends);
        Assert.Empty(_submits);
    }

    [Fact]
    public void A_password_shows_mask_characters_and_refuses_copying()
    {
        var f = MakeField(ContentType.Password);
        Host.Step();
        Focus(f);
        Type("s3cr😀t");
        Assert.Equal("s3cr😀t", f.Text);
        // Six mask characters for seven UTF-16 units, as the emoji counts as one character.
        Assert.Equal("******", f.TextComponent!.Value);
        Clipboard.Current.SetText("before");
        Run("ctrl:A | ctrl:C");
        Assert.Equal("", Clipboard.Current.GetText());
        f.AsteriskChar = '•';
        Run("key:End | type:x");
        Assert.Equal("•••••••", f.TextComponent.Value);
    }

    [Fact]
    public void The_placeholder_shows_only_while_the_text_is_empty()
    {
        var f = MakeField();
        Host.Step();
        Assert.True(f.Placeholder!.Enabled);
        Focus(f);
        // The placeholder follows the text and not the focus: it goes with the first letter, comes
        // back when that is deleted, and goes again when code sets a text.
        Type("a");
        Assert.False(f.Placeholder.Enabled);
        Key(Kranova.Engine.Input.Key.Backspace);
        Assert.True(f.Placeholder.Enabled);
        f.Text = "set from code";
        Assert.False(f.Placeholder.Enabled);
    }

    [Fact]
    public void Read_only_and_non_interactable_fields_refuse_edits()
    {
        var f = MakeField();
        f.Text = "fixed";
        f.ReadOnly = true;
        Host.Step();
        // A read-only field still takes the focus and lets its text be selected and copied.
        Focus(f);
        Run("type:x | key:Backspace | ctrl:X | paste:y");
        Assert.Equal("fixed", f.Text);
        // The paste step left "y" on the clipboard, so finding "fixed" there proves that this copy
        // was made.
        Run("ctrl:A | ctrl:C");
        Assert.Equal("fixed", Clipboard.Current.GetText());

        // The focus is given up first, so that the later tap would have to win it anew.
        Tap(new(10, 10));
        f.Interactable = false;
        Host.Step();
        Tap(new(200, 400));
        Host.Step();
        Assert.False(f.IsFocused);
    }

    [Fact]
    public void The_caret_blinks_and_restarts_its_blink_on_each_edit()
    {
        var f = MakeField();
        Host.Step();
        Focus(f);
        Type("a");
        var seen = new List<bool>();
        for (var i = 0; i < 90; i++) // 1.5 s; the period is 1 / 0.85 s, shown in its first half
        {
            Host.Step();
            seen.Add(f.CaretVisible);
        }
        // At 60 fps the period is about 70.6 frames and the caret shows for the first 35.3: frame
        // 5 is in the shown half, 45 in the hidden one, and 80 is about 9 frames into the next
        // period.
        Assert.True(seen[5]);
        Assert.False(seen[45]);
        Assert.True(seen[80]);
        // 110 frames after the edit the caret is about 39 into its second period and hidden, so
        // seeing it right after typing shows that the blink restarted.
        Host.Step(20);
        Assert.False(f.CaretVisible);
        Type("b");
        Assert.True(f.CaretVisible);
        f.CaretBlinkRate = 0;
        // 40 frames are longer than the old shown half, so a caret still blinking at the former
        // rate would be hidden by now.
        Host.Step(40);
        Assert.True(f.CaretVisible);
    }

    [Fact]
    public void A_long_line_shows_the_window_around_the_caret()
    {
        var f = MakeField();
        Host.Step();
        Focus(f);
        var text = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('a' + i % 26)));
        Type(text);
        var shown = f.DisplayedText;
        Assert.True(shown.Length < text.Length);
        // With the caret at the end, the shown part must be the tail of the text; Home moves the
        // window back to the start.
        Assert.EndsWith(shown, text);
        Key(Kranova.Engine.Input.Key.Home);
        Assert.Equal(0, f.DrawStart);
        Assert.StartsWith(f.DisplayedText, text);
        // Not focused, the field shows its start.
        Tap(new(10, 10));
        Assert.StartsWith(f.DisplayedText, text);
    }

    [Fact]
    public void Presses_and_drags_in_a_focused_field_place_the_caret_and_select()
    {
        var f = MakeField();
        f.Text = "abcdef";
        Host.Step();
        Focus(f);
        Assert.Equal("abcdef", f.SelectedText);
        // x 85 is inside the field, which starts at 80, but before its text, which starts at 90.
        Tap(new(85, 400)); // left of the text
        Assert.Equal(0, f.CaretPosition);
        Assert.False(f.HasSelectedText);
        Tap(new(315, 400)); // far right of the text
        Assert.Equal(6, f.CaretPosition);

        // Each index's own caret spot maps back to that index.
        for (var i = 0; i <= 6; i++)
        {
            f.CaretPosition = i;
            // The caret's mesh is read next, so a frame has to run for it to follow the new
            // position.
            Host.Step();
            var spot = f.TextComponent!.RectTransform.LocalToScreen(new Vector2(CaretX(f, i), 0));
            // The added 0.5 aims at the middle of the one-unit-wide caret rather than at its edge.
            Assert.Equal(i, f.GetCharacterIndexFromScreen(new Vector2(spot.X + 0.5f, 400)));
        }

        // Dragging from left to right leaves the anchor where the press was, at 0, and the moving
        // end at 6.
        Drag(new(85, 400), new(315, 400), steps: 5);
        Assert.Equal("abcdef", f.SelectedText);
        Assert.Equal(6, f.SelectionFocusPosition);
        Assert.Equal(0, f.SelectionAnchorPosition);
    }

    [Fact]
    public void A_field_sized_by_layout_after_its_text_was_set_shows_the_text()
    {
        var row = Box(Root, "row", new(300, 40));
        row.AddComponent<HorizontalLayoutGroup>();
        var f = MakeField();
        f.Node.SetParent(row);
        // With no width yet, no character fits, so DisplayedText stays empty until the group has
        // sized the field; the text must then be fitted again without being set again.
        f.Node.Rect.SizeDelta = Vector2.Zero; // the group gives it its size
        f.Text = "hello";
        Assert.Equal("", f.DisplayedText);
        Host.Step(2);
        Assert.Equal("hello", f.DisplayedText);
    }

    [Fact]
    public void A_multi_line_field_takes_enter_as_a_new_line_and_moves_between_lines()
    {
        var f = MakeField();
        f.LineType = LineType.MultiLineNewline;
        f.Node.Rect.SizeDelta = new(240, 120);
        Host.Step();
        Focus(f);
        Run("type:abc | key:Enter | type:de | key:Up");
        Assert.Equal("abc\nde", f.Text);
        Assert.True(f.IsFocused);
        Assert.Empty(_submits);
        Assert.InRange(f.CaretPosition, 1, 3); // above "de|" lies a spot inside "abc"
        Run("key:Down");
        // Down returns to the end of "de": three letters, the line break and two more letters make
        // 6.
        Assert.Equal(6, f.CaretPosition);
        // Unlike a single-line field, this one keeps the line break of a pasted text.
        Run("ctrl:A | key:Backspace | paste:x\ny");
        Assert.Equal("x\ny", f.Text);

        // Single-line text set from code loses its breaks.
        f.LineType = LineType.SingleLine;
        f.Text = "p\nq";
        Assert.Equal("pq", f.Text);
    }

    /// <summary>
    /// Finds the caret by its type name, so renaming InputCaret makes First throw. The x is in the
    /// graphic's local space, and the caller converts it through the text's rect.
    /// </summary>
    static float CaretX(InputField f, int index)
    {
        // The caret graphic is a rectangle one unit wide at the caret's x.
        var caret = f.Node.GetComponentsInChildren<Graphic>().First(g => g.GetType().Name == "InputCaret");
        var mesh = caret.LocalMesh;
        Assert.NotEmpty(mesh);
        return mesh.Min(v => v.Position.X);
    }
}
