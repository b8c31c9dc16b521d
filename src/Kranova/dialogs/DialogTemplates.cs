/*
 * Links resource paths to builder methods, so that loading a path yields a freshly assembled node
 * tree. Register has to run before the first lookup: DialogManager.GetOrCreateDialog derives a
 * path from the dialog's class name and logs an error when no template answers. The dialog
 * builders follow one pattern: DialogFrame makes the frame and its widgets, then the dialog
 * component is added to the root and handed references to them. BuildManager instead makes the
 * layer that those dialogs are placed under.
 */
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.Dialogs;

/// <summary>The templates of the dialog layer and of the generic dialogs, registered under their resource paths.</summary>
public static class DialogTemplates
{
    /// <summary>Registers every template of this folder.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate($"{AppPaths.SingletonObjects}/{nameof(DialogManager)}", BuildManager);
        // The path ends in the class name, as does the one GetOrCreateDialog asks for, so nameof
        // keeps both in step when a class is renamed. A new dialog class needs its own line here.
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(MultiButtonDialog)), BuildMultiButton);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(OkDialog)), BuildOk);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(OkCancelDialog)), BuildOkCancel);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(RetryDialog)), BuildRetry);
    }

    /// <summary>The dialog layer: a root canvas above the scenes with the click guard behind its dialogs.</summary>
    public static Node BuildManager()
    {
        // Portrait reference size with match 0, the same pair that
        // DialogManager.UpdateCanvasScaler(false) applies.
        var canvas = Canvas.Create(nameof(DialogManager), 50, new System.Numerics.Vector2(1125, 2436), 0);
        var root = canvas.Node;
        // Inactive while it is put together: DialogManager.Awake reads m_ClickGuardButton once and
        // skips a null silently, so the button must be assigned before the root is activated.
        root.SetActive(false);
        var guard = Ui.Stretched(root, "ClickGuard");
        var dim = Ui.Fill(guard, Theme.Backdrop, raycast: true);
        var button = guard.AddComponent<Button>();
        button.TargetGraphic = dim;
        button.Transition = Transition.None;
        button.Navigation = Navigation.Off; // the dimmed backdrop is for the pointer; Escape closes from the keyboard
        // Hidden until OnShowDialog turns it on for the first open dialog.
        guard.SetActive(false);
        var manager = root.AddComponent<DialogManager>();
        manager.m_ClickGuardButton = button;
        root.SetActive(true);
        return root;
    }

    static Node BuildMultiButton() => Ui.Template(nameof(MultiButtonDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var description = DialogFrame.Body(f.Panel);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        // Only a pattern: MultiButtonDialog hides it on Awake, and SetButtons clones it and
        // overwrites label and colours, so the empty text is never meant to be seen.
        var baseButton = DialogFrame.Button(buttons, "", Color.White, Color.Black, "BaseButton");
        var close = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<MultiButtonDialog>();
        d.m_Caption = caption;
        d.m_Description = description;
        d.m_BaseButton = baseButton;
        // The clones go into the same column that holds the pattern button.
        d.m_Parent = buttons;
        d.m_CloseButton = close;
        d.m_AnimationTarget = f.Scaled;
    });

    static Node BuildOk() => Ui.Template(nameof(OkDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var text = DialogFrame.Body(f.Panel);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, "OK", Theme.Green, Color.White, "OkButton");
        var d = root.AddComponent<OkDialog>();
        d.m_DescriptionText = text;
        d.m_OkButton = ok;
        d.m_AnimationTarget = f.Scaled;
    });

    static Node BuildOkCancel() => Ui.Template(nameof(OkCancelDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var text = DialogFrame.Body(f.Panel);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        // OkCancelDialog itself sets only its message, so both labels keep the language that was
        // current when this builder ran.
        var t = LocalizedText.Current;
        var ok = DialogFrame.Button(buttons, t.ok, Theme.Green, Color.White, "OkButton");
        var cancel = DialogFrame.Button(buttons, t.dialog_cancel, Color.White, Color.Black, "CancelButton");
        var d = root.AddComponent<OkCancelDialog>();
        d.m_DescriptionText = text;
        d.m_OkButton = ok;
        d.m_CancelButton = cancel;
        d.m_AnimationTarget = f.Scaled;
    });

    static Node BuildRetry() => Ui.Template(nameof(RetryDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var text = DialogFrame.Body(f.Panel);
        var remaining = DialogFrame.Body(f.Panel, "RemainingTime", Theme.CaptionSize, Theme.Pink);
        remaining.FontStyle = Kranova.Engine.Text.FontStyle.Bold;
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        // Both labels start empty because RetryDialog.Initialize writes them through m_RetryText
        // and m_CancelText, set below.
        var retry = DialogFrame.Button(buttons, "", Theme.Green, Color.White, "RetryButton");
        var cancel = DialogFrame.Button(buttons, "", Color.White, Color.Black, "CancelButton");
        var d = root.AddComponent<RetryDialog>();
        d.m_Description = text;
        d.m_RemingingTimeText = remaining;
        d.m_RetryButton = retry;
        d.m_RetryText = retry.m_Text;
        d.m_CancelButton = cancel;
        d.m_CancelText = cancel.m_Text;
        d.m_AnimationTarget = f.Scaled;
    });
}
