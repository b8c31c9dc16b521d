/*
 * Connects the scene to its prize and assist dialogs. PreparePrizeDialog hands the prize over,
 * then starts a routine that copies the dialog's downloaded texture into the scene's image. The
 * click handlers open the dialogs through ShowSceneDialog, whose callbacks fill the dialog or act
 * on its answer.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Prizes;

namespace Kranova.Game;

public sealed partial class SceneGame
{
    // The prize dialog takes the prize at load; its picture becomes the scene's prize picture once downloaded.
    void PreparePrizeDialog()
    {
        if (m_PrizeData == null) return;
        var dialog = DialogManager.Instance.GetOrCreateDialog<PrizeDialog>("");
        if (dialog == null) return;
        dialog.SetItem(m_PrizeData);
        if (m_PrizeImage == null) return;
        var image = m_PrizeImage;
        SceneManager.Instance.StartRoutine(WaitForPrizePicture(dialog, image));
    }

    static System.Collections.IEnumerator WaitForPrizePicture(PrizeDialog dialog, Engine.UI.RawImage image)
    {
        while (!dialog.m_ImageDownloaded) yield return null;
        // The download can outlast the image, so it is tested again here; a missing texture leaves
        // the old picture.
        if (dialog.PrizeTexture is { } texture && !image.IsDestroyed) image.Texture = texture;
    }

    void OnClickPrizeImage()
    {
        if (m_PrizeData == null || DialogManager.Instance.GetOrCreateDialog<PrizeDialog>("") is not { } dialog) return;
        ShowSceneDialog(dialog, () => dialog.SetPrizeInfo(m_PrizeData), null);
    }

    void OnClickAssist()
    {
        if (DialogManager.Instance.GetOrCreateDialog<AssistDialog>("") is not { } dialog) return;
        ShowSceneDialog(dialog, () => { }, ok =>
        {
            if (!ok) return;
            m_Socket?.GameAssist();
            // Wait is shown until the server's answer reaches OnGameAssist.
            SetAssistState(AssistButtonState.Wait);
        });
    }
}
