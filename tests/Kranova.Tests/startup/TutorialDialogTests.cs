/*
 * Drives the paged tutorial dialog without real input, inside an app harness booted for each test.
 * Make assembles a dialog by hand with a chosen number of pages, and the tests then invoke button
 * clicks or call Swipe directly and read the dialog's fields. Where opening or closing matters,
 * the harness is stepped two frames before the state is checked. The last test takes the dialog
 * from the manager instead, to check the real template.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Startup;
using Kranova.Tests.App;

namespace Kranova.Tests.Startup;

/// <summary>The paged tutorial: its buttons, dots, texts, swipes and pictures.</summary>
public sealed class TutorialDialogTests : IDisposable
{
    readonly AppHarness _app = new(boot: true, language: 1);

    public TutorialDialogTests() => Kranova.Engine.Imaging.ImageCodec.Install();

    public void Dispose() => _app.Dispose();

    /// <summary>A dialog of <paramref name="pages"/> pages built like the template, under the dialog layer.</summary>
    static TutorialDialog Make(int pages)
    {
        var root = new Node("Tutorial");
        // The node stays inactive while the component is added and its references are filled in,
        // and is activated only when the set is complete.
        root.SetActive(false);
        root.SetParent(DialogManager.Instance.Node);
        Button MakeButton(string name)
        {
            var n = root.AddChild(name);
            Ui.Label(n.AddChild("Label"), "", 40, Color.Black);
            var b = n.AddComponent<Button>();
            b.TargetGraphic = Ui.Fill(n, Color.White);
            return b;
        }
        var dots = root.AddChild("Dots");
        var d = root.AddComponent<TutorialDialog>();
        d.m_IndicatorParent = dots;
        d.m_IndicatorButton = MakeButton("Dot");
        d.m_NextButton = MakeButton("Next");
        d.m_PrevButton = MakeButton("Prev");
        d.m_CloseButton = MakeButton("Close");
        d.m_Description = Ui.Label(root.AddChild("Description"), "", 40, Color.Black);
        d.m_ImageObject = root.AddChild("Picture").AddComponent<Image>();
        // The names default0, default1 and so on let a test tell a default picture from a language
        // picture that replaced it.
        d.m_PageImages = Enumerable.Range(0, pages).Select(i => (Sprite?)new Sprite(AppArt.Logo.Texture, new Rect(0, 0, 8, 8), System.Numerics.Vector4.Zero, "default" + i)).ToList();
        root.SetActive(true);
        d.SetHooks(_ => { }, _ => { });
        return d;
    }

    [Fact]
    public void Three_pages_read_next_next_close_and_the_last_next_closes_the_dialog()
    {
        var t = LocalizedText.Current;
        var d = Make(3);
        var closed = new List<bool>();
        d.ShowDialog(ok => closed.Add(ok));
        _app.Step(2);
        Assert.True(d.IsOpen);
        Assert.Equal(3, d.m_IndicatorButtons.Count);
        var seen = new List<(string Next, bool Prev, int Dot, string Text)>();
        for (var page = 0; page < 3; page++)
        {
            // The page is recorded before the click, so the third click lands on the last page,
            // where the button reads as close and ends the dialog.
            seen.Add((d.m_NextButtonText!.Value, d.m_PrevButton!.Interactable, d.m_IndicatorButtons.FindIndex(b => b.Interactable), d.m_Description!.Value));
            d.m_NextButton!.OnClick.Invoke();
        }
        Assert.Equal(
        [
            (t.tutorial_next, false, 0, t.tutorial_description![0]),
            (t.tutorial_next, true, 1, t.tutorial_description[1]),
            (t.dialog_close, true, 2, t.tutorial_description[2]),
        ], seen);
        _app.Step(2);
        Assert.False(d.IsOpen);
        // The callback must run exactly once, with false, even though the user went through every
        // page.
        Assert.Equal([false], closed);
    }

    [Fact]
    public void Swipes_turn_pages_within_the_first_and_last()
    {
        var d = Make(3);
        d.ShowDialog(null);
        // A positive distance goes back a page and a negative one goes forward. At either end the
        // index stays put and, unlike the next button, a swipe does not close the dialog.
        d.Swipe(+120); // right on the first page
        Assert.Equal(0, d.m_CurrentIndex);
        d.Swipe(-120);
        d.Swipe(-120);
        Assert.Equal(2, d.m_CurrentIndex);
        d.Swipe(-120); // left on the last page
        Assert.Equal(2, d.m_CurrentIndex);
        Assert.True(d.IsOpen);
        d.Swipe(+120);
        Assert.Equal(1, d.m_CurrentIndex);
        // The shown sprite must be the very object in the page list, so picture and index move
        // together.
        Assert.Same(d.m_PageImages[1], d.m_ImageObject!.Sprite);
    }

    [Fact]
    public void A_dialog_without_pages_is_not_shown()
    {
        var d = Make(0);
        d.ShowDialog(null);
        _app.Step(2);
        Assert.False(d.IsOpen);
        Assert.Null(DialogManager.Instance.VisibleDialog);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)] // the language folder has four pictures: a fifth page keeps every default
    public void The_language_pictures_replace_the_defaults(int pages, bool replaced)
    {
        var d = Make(pages);
        Assert.Equal(replaced, d.m_PageImages[0]!.Name.EndsWith("en/Tutorial/tutorial_step01_3x", StringComparison.Ordinal));
        // The comparison is mirrored: with five pages, replaced is false and the first name must
        // still be default0.
        Assert.Equal(!replaced, d.m_PageImages[0]!.Name == "default0");
    }

    [Fact]
    public void The_template_has_four_pages_with_the_language_pictures()
    {
        var d = DialogManager.Instance.GetOrCreateDialog<TutorialDialog>("")!;
        Assert.Equal(4, d.PageCount);
        Assert.All(d.m_PageImages, p => Assert.Contains("/en/Tutorial/tutorial_step0", p!.Name));
        Assert.Equal(4, LocalizedText.Current.tutorial_description!.Count);
    }
}
