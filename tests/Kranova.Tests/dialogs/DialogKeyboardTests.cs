/*
 * Checks that the dialogs can be answered without a pointer: where the focus starts, how Tab moves
 * it, and which result a key hands to the close callback. Show opens a dialog of the given kind,
 * Keys plays a sequence of key names, and the Presses table pairs the two with the expected
 * result. In that table null means that the dialog stayed open and its callback did not run. A
 * separate test follows the focus from a button on the screen into a dialog and back.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Input;
using Kranova.Engine.UI;
using Kranova.Tests.App;

namespace Kranova.Tests.Dialogs;

/// <summary>The generic dialogs driven from the keyboard alone.</summary>
public sealed class DialogKeyboardTests : IDisposable
{
    readonly AppHarness _app = new(boot: true);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Takes key names separated by spaces, with "^" for Shift: "^Tab Enter" presses Shift+Tab,
    /// then Enter without Shift. A name that is not a Key member makes Enum.Parse throw.
    /// </summary>
    void Keys(string sequence)
    {
        foreach (var k in sequence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var shift = k.StartsWith('^');
            var key = Enum.Parse<Key>(shift ? k[1..] : k);
            if (shift) _app.Input.SetKey(Key.LeftShift, true);
            _app.Input.TapKey(key);
            // The frame has to run while Shift is still down; released earlier, "^Tab" would be
            // handled as a plain Tab.
            _app.Step();
            if (shift) _app.Input.SetKey(Key.LeftShift, false);
        }
        _app.Step(2);
    }

    DialogBase Show(string kind, Action<bool> closed)
    {
        var dm = _app.Dialogs;
        DialogBase d;
        switch (kind)
        {
            case "ok":
                var ok = dm.GetOrCreateDialog<OkDialog>("")!;
                ok.SetText("message");
                d = ok;
                break;
            case "okcancel":
                var oc = dm.GetOrCreateDialog<OkCancelDialog>("")!;
                oc.SetText("message");
                d = oc;
                break;
            case "retry":
                var r = dm.GetOrCreateDialog<RetryDialog>("")!;
                r.Initialize(true);
                d = r;
                break;
            case "multi":
                var m = dm.GetOrCreateDialog<MultiButtonDialog>("")!;
                m.OkCancelInitialize("caption", "text", "Yes", "No", activateCloseButton: true);
                d = m;
                break;
            default:
                // The server error dialog: one button, no corner button, not closed by the back key.
                var s = dm.GetOrCreateDialog<MultiButtonDialog>("ServerErrorDialog")!;
                s.Initialize("caption", "text", "Close", false);
                s.setCloseDialogPrevButtonClicked(false);
                d = s;
                break;
        }
        // The leading true forces the dialog open even if a scene change is running.
        d.ShowDialog(true, closed);
        _app.Step(3);
        return d;
    }

    /// <summary>
    /// In "okcancel" the focus starts on OK, so one Tab reaches Cancel (false) and two come round
    /// to OK again (true). The server dialog's only button answers false, and Escape leaves it open
    /// because closing by the back key is switched off.
    /// </summary>
    public static TheoryData<string, string, bool?> Presses => new()
    {
        { "ok", "Enter", true },
        { "ok", "Space", true },
        { "okcancel", "Enter", true },
        { "okcancel", "Tab Enter", false },
        { "okcancel", "Tab Tab Enter", true },
        { "okcancel", "^Tab Enter", false },
        { "retry", "Enter", true },
        { "retry", "Tab Space", false },
        { "retry", "Escape", null },
        // The corner close button comes first in reading order: Tab from the last button wraps to it.
        { "multi", "Enter", true },
        { "multi", "Tab Enter", false },
        { "multi", "Tab Tab Enter", false },
        { "multi", "Escape", false },
        { "server", "Enter", false },
        { "server", "Tab Tab Escape", null },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void The_dialogs_answer_Tab_Enter_Space_and_Escape(string kind, string keys, bool? expected)
    {
        // Starts as null so that "callback not run" can be told apart from an answer of false.
        bool? result = null;
        var d = Show(kind, ok => result = ok);
        Assert.NotNull(EventSystem.Selected);
        Assert.True(EventSystem.Selected!.IsChildOf(d.Node));
        Keys(keys);
        Assert.Equal(expected, result);
        Assert.Equal(expected != null, !d.IsOpen);
    }

    [Fact]
    public void Focus_stays_in_the_dialog_and_returns_to_the_opener_on_close()
    {
        var screen = Canvas.Create("screen", 1).Node;
        var opener = screen.AddChild("opener");
        opener.Rect.SizeDelta = new(300, 100);
        opener.AddComponent<Image>();
        var button = opener.AddComponent<Button>();
        _app.Step();
        EventSystem.FocusControl(button);
        _app.Step();

        var d = (OkCancelDialog)Show("okcancel", _ => { });
        Assert.Same(d.m_OkButton!.Node, EventSystem.Selected);
        // Tab goes round the dialog's two buttons, never to the screen behind it nor to the click guard.
        var seen = new HashSet<Node>();
        // Four presses go twice round two buttons. The set drops repeats, so any further stop
        // would show up as an extra member.
        for (var i = 0; i < 4; i++)
        {
            Keys("Tab");
            seen.Add(EventSystem.Selected!);
        }
        Assert.Equal(new HashSet<Node> { d.m_OkButton.Node, d.m_CancelButton!.Node }, seen);
        Keys("Enter");
        Assert.False(d.IsOpen);
        // The focus goes back to the button that had it before the dialog opened.
        Assert.Same(opener, EventSystem.Selected);
        Assert.True(EventSystem.FocusVisible);
    }
}
