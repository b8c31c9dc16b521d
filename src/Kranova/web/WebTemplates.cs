/*
 * Registers a builder under the web view scene's path, so the scene's nodes are made in code when
 * the template is built. The builder makes the page area, then the header, and adds the scene
 * component to the root last, handing it the nodes and components it works with. Page area and
 * header share one height constant, so they meet without a gap or overlap.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Web;

/// <summary>The web view scene's template: the header with the back button and the title, the page area under it.</summary>
public static class WebTemplates
{
    /// <summary>The header's height in canvas units.</summary>
    public const float HeaderHeight = 190;

    /// <summary>Registers the templates of the web pages' scenes.</summary>
    public static void Register() =>
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneCustomWebView)), BuildWebView);

    static Node BuildWebView() => Ui.Template(nameof(SceneCustomWebView), root =>
    {
        root.Rect.Stretch();
        // White, as the page is, until its first picture.
        Ui.Fill(root, Color.White, raycast: true);

        var body = Ui.Stretched(root, "Body");
        // Y runs upwards, so the negative offset lowers the top edge by the header's 190 units;
        // the other edges stay on the root's.
        body.Rect.OffsetMax = new Vector2(0, -HeaderHeight);
        var spinner = Ui.Placed(body, "Spinner", new Vector2(0.5f, 0.55f), new Vector2(180, 180));
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.Sprite = AppArt.Spinner;
        spinnerImage.Color = Theme.Pink;
        spinnerImage.RaycastTarget = false;
        var loading = spinner.AddComponent<LoadingImage>();
        loading.m_LoadImage = spinnerImage;
        // Steps of 45 degrees: an accumulated angle of 100 shows as 90.
        loading.m_RotationByUnit = true;
        // Without this the fill would start at 0 and the spinner would be invisible.
        loading.m_FilledFirst = true;
        loading.EnableLoad = true;
        // Loading is already enabled, so activating the node is enough to make it turn.
        spinner.SetActive(false);

        var header = root.AddChild("Header");
        header.Rect.AnchorMin = new Vector2(0, 1);
        header.Rect.AnchorMax = new Vector2(1, 1);
        header.Rect.Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so 0 adds nothing to it; the height hangs down from the
        // top pivot.
        header.Rect.SizeDelta = new Vector2(0, HeaderHeight);
        Ui.Fill(header, Theme.Navy, raycast: true);
        var accent = header.AddChild("Accent");
        accent.Rect.AnchorMin = new Vector2(0, 0);
        accent.Rect.AnchorMax = new Vector2(1, 0);
        accent.Rect.Pivot = new Vector2(0.5f, 0);
        accent.Rect.SizeDelta = new Vector2(0, 8);
        Ui.Fill(accent, Theme.Pink);
        var watcher = header.AddComponent<OnRectTransformChanged>();

        // The pages carry their own titles: the header shows the app's mark.
        var mark = Ui.Placed(header, "Mark", new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, 4));
        var markImage = mark.AddComponent<Image>();
        markImage.Sprite = AppArt.Logo;
        markImage.PreserveAspect = true;
        markImage.RaycastTarget = false;

        var back = Ui.Placed(header, "BackButton", new Vector2(0, 0.5f), new Vector2(132, 132), new Vector2(100, 4));
        // The radius is half of 132, which makes the button a circle.
        var backImage = Ui.Rounded(back, Color.White.WithAlpha(0.14f), 66);
        backImage.RaycastTarget = true;
        Ui.Label(Ui.Stretched(back, "Arrow"), "‹", 110, Color.White, TextAnchor.MiddleCenter, bold: true)
            .Node.Rect.OffsetMin = new Vector2(-6, 12);
        var button = back.AddComponent<Button>();
        button.TargetGraphic = backImage;
        button.Colors = Ui.ButtonTints;
        button.FocusRingRadius = 66;

        // Added once the nodes exist, because the assignments below need them.
        var scene = root.AddComponent<SceneCustomWebView>();
        scene.m_PrevButton = button;
        scene.m_HeaderObject = header;
        scene.headerRectChanged = watcher;
        scene.m_WebViewParent = body;
        scene.m_Spinner = spinner;
    });
}
