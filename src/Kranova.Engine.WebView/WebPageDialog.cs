using PuppeteerSharp;

namespace Kranova.Engine.WebView;

/// <summary>The kind of a page's dialog.</summary>
public enum WebDialogKind
{
    /// <summary><c>alert()</c>: a message to close.</summary>
    Alert,

    /// <summary><c>confirm()</c>: yes or no.</summary>
    Confirm,

    /// <summary><c>prompt()</c>: a line of text, or none.</summary>
    Prompt,

    /// <summary>The page asks before it is left.</summary>
    BeforeUnload,
}

/// <summary>
/// A dialog a page opened; the page waits until it is answered, once, with <see cref="Accept"/>
/// or <see cref="Dismiss"/>.
/// </summary>
public sealed class WebPageDialog
{
    readonly Dialog _dialog;
    int _answered;

    internal WebPageDialog(Dialog dialog)
    {
        _dialog = dialog;
        Kind = dialog.DialogType switch
        {
            DialogType.Confirm => WebDialogKind.Confirm,
            DialogType.Prompt => WebDialogKind.Prompt,
            DialogType.BeforeUnload => WebDialogKind.BeforeUnload,
            _ => WebDialogKind.Alert,
        };
    }

    /// <summary>What kind of dialog it is.</summary>
    public WebDialogKind Kind { get; }

    /// <summary>The page's text.</summary>
    public string Message => _dialog.Message ?? "";

    /// <summary>A prompt's suggested answer.</summary>
    public string DefaultText => _dialog.DefaultValue ?? "";

    /// <summary>OK: a confirm answers true, a prompt <paramref name="text"/> (its default text when null).</summary>
    public void Accept(string? text = null)
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            _ = Answer(() => _dialog.Accept(text ?? DefaultText));
    }

    /// <summary>Cancel: a confirm answers false, a prompt null.</summary>
    public void Dismiss()
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            _ = Answer(_dialog.Dismiss);
    }

    /// <summary>The answer nobody gave: an alert is closed and leaving a page goes ahead, but a question is refused.</summary>
    internal void AnswerByDefault()
    {
        if (Kind is WebDialogKind.Alert or WebDialogKind.BeforeUnload)
            Accept();
        else
            Dismiss();
    }

    static async Task Answer(Func<Task> answer)
    {
        try { await answer().ConfigureAwait(false); }
        catch (PuppeteerException) { }
    }
}
