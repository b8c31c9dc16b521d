using System.Numerics;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.App;

/// <summary>The templates of the app frame: the host layout with the scene manager and busy overlay, and the first scenes.</summary>
public static class AppTemplates
{
    static readonly Vector2 Portrait = new(1125, 2436);

    /// <summary>Registers the host, scene and dialog templates (once per run; registering again replaces them).</summary>
    public static void Register()
    {
        Kranova.Web.WebTemplates.Register();
        Resources.RegisterTemplate($"{AppPaths.SingletonObjects}/{nameof(SceneManager)}", BuildHost);
        Resources.RegisterTemplate($"{AppPaths.SingletonObjects}/{nameof(PushBanner)}", PushBanner.Build);
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneBootApp)), BuildBootScene);
        DialogTemplates.Register();
        Kranova.Prizes.PrizeTemplates.Register();
        Kranova.Prizes.HomeTemplates.Register();
        Kranova.Startup.StartupTemplates.Register();
        Kranova.Account.AccountTemplates.Register();
        Kranova.Game.GameTemplates.Register();
    }

    /// <summary>
    /// The host layout: the scene canvas with the manager, the scene container, the cover and the plug-in group,
    /// and above every other layer the busy overlay's canvas.
    /// </summary>
    public static Node BuildHost()
    {
        var overlay = BuildOverlay();
        BuildDebugLayer();
        var canvas = Canvas.Create(nameof(SceneManager), 0, Portrait, 0);
        var root = canvas.Node;
        root.SetActive(false);
        var scenes = Ui.Stretched(root, "Scenes");
        var cover = Ui.Stretched(root, "Cover");
        Ui.Fill(cover, Theme.Navy, raycast: true);
        cover.SetActive(false);
        var plugins = Ui.Stretched(root, "Plugins");
        var manager = root.AddComponent<SceneManager>();
        manager.m_UiParent = scenes;
        manager.m_CoverImage = cover;
        manager.m_PluginObject = plugins;
        manager.Indicator = overlay;
        root.SetActive(true);
        return root;
    }

    static Indicator BuildOverlay()
    {
        var canvas = Canvas.Create("Overlay", 100, Portrait, 0);
        var node = Ui.Stretched(canvas.Node, nameof(Indicator));
        node.SetActive(false);
        var background = Ui.Fill(node, Color.Black.WithAlpha(0.5f), raycast: true);
        var spinnerNode = Ui.Placed(node, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(220, 220));
        var spinnerImage = spinnerNode.AddComponent<Image>();
        spinnerImage.Sprite = AppArt.Spinner;
        spinnerImage.RaycastTarget = false;
        var loading = spinnerNode.AddComponent<LoadingImage>();
        loading.m_LoadImage = spinnerImage;
        loading.m_RotationByUnit = true;
        loading.m_FilledFirst = true;
        // While busy, the keys reach nothing behind the overlay either; focus comes back when it goes.
        node.AddComponent<Kranova.Engine.Input.ModalLayer>();
        var indicator = node.AddComponent<Indicator>();
        indicator.BackgroundImage = background;
        indicator.m_LoadingImage = loading;
        return indicator;
    }

    // The frame-rate readout above everything, hidden until F3.
    static void BuildDebugLayer()
    {
        var canvas = Canvas.Create("Debug", 200, Portrait, 0);
        var label = Ui.Placed(canvas.Node, "FPS", new Vector2(0, 1), new Vector2(360, 90), new Vector2(200, -70));
        Ui.Fill(label, Color.Black.WithAlpha(0.55f));
        var text = Ui.Label(Ui.Stretched(label, "Value"), "", 48, Theme.Yellow, TextAnchor.MiddleCenter, bold: true);
        label.SetActive(false);
        var fps = canvas.Node.AddComponent<FPSCounter>();
        fps.m_Label = text;
        fps.m_Display = label;
    }

    static Node BuildBootScene() => Ui.Template(nameof(SceneBootApp), root =>
    {
        root.Rect.Stretch();
        Ui.Fill(root, Theme.Navy);
        root.AddComponent<SceneBootApp>();
    });
}
