/*
 * Builds the on-screen crane controls and the play history dialog as node trees and wires them to
 * their components. BuildControllers is the entry for the controls: under one base it adds a
 * stretched node for each controller kind, makes the buttons with CraneButtonAt and the timers
 * with Countdown, then passes both to Fit, which records their built sizes for resizing. Buttons
 * therefore have to exist before Fit runs, and the manager's fields have to be set before the last
 * loop reads them. KeyHintsFor chooses its text by the controller's runtime type, with the
 * two-arrow hint for a null or unlisted one.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Text;
using Kranova.Engine.UI;

namespace Kranova.Game;

public static partial class GameTemplates
{
    /// <summary>
    /// Makes a square button around the given anchor. The released sprite goes to the image as well
    /// as to the button, so there is a picture before the first press. Passing one sprite for both
    /// states gives a button whose own press changes nothing, which the lever pad relies on.
    /// </summary>
    static CraneButton CraneButtonAt(Node parent, string name, Vector2 anchor, float size, Sprite released, Sprite pressed)
    {
        var node = Ui.Placed(parent, name, anchor, new Vector2(size, size));
        var image = node.AddComponent<Image>();
        image.Sprite = released;
        // The node is square; this keeps a sprite of another shape from being stretched to fill
        // it.
        image.PreserveAspect = true;
        var button = node.AddComponent<CraneButton>();
        button.TargetGraphic = image;
        button.m_ReleasedSprite = released;
        button.m_PressedSprite = pressed;
        return button;
    }

    /// <summary>
    /// Returns the text, not the strip around it. Fit finds the strip as the text's parent node, so
    /// the text has to stay a direct child of the strip.
    /// </summary>
    static Text Countdown(Node parent)
    {
        // The anchor is the controller's top centre, and the negative y offset brings the strip
        // down inside it.
        var node = Ui.Placed(parent, "Countdown", new Vector2(0.5f, 1), new Vector2(560, 76), new Vector2(0, -44));
        Ui.Rounded(node, new Color(0, 0, 0, 0.45f), 40);
        var text = Ui.Label(Ui.Stretched(node, "Value"), "", 46, Theme.Yellow, TextAnchor.MiddleCenter, bold: true);
        // The strip shrinks with the play area; the count shrinks with it.
        text.ResizeTextForBestFit = true;
        // Best fit works between these two bounds. The upper one equals the label's built size of
        // 46, so the count can shrink with the strip but does not outgrow its design.
        text.ResizeTextMinSize = 12;
        text.ResizeTextMaxSize = 46;
        return text;
    }

    /// <summary>The four controllers under <paramref name="controllerBase"/>, all hidden.</summary>
    public static CraneControllers BuildControllers(Node controllerBase)
    {
        var manager = controllerBase.AddComponent<CraneControllers>();

        var normalNode = Ui.Stretched(controllerBase, nameof(NormalController));
        var normal = normalNode.AddComponent<NormalController>();
        // Both sideways pairs are kept on the controller, but the button below is built with the
        // right-hand pair, so it shows the right arrow until its sprites are changed.
        normal.m_RightReleasedSprite = GameArt.ArrowButton(GameArt.Arrow.Right, "よこ", false);
        normal.m_RightPressedSprite = GameArt.ArrowButton(GameArt.Arrow.Right, "よこ", true);
        normal.m_LeftReleasedSprite = GameArt.ArrowButton(GameArt.Arrow.Left, "よこ", false);
        normal.m_LeftPressedSprite = GameArt.ArrowButton(GameArt.Arrow.Left, "よこ", true);
        normal.m_VerticalButton = CraneButtonAt(normalNode, "Button1", new Vector2(0.3f, 0.5f), 330, normal.m_RightReleasedSprite, normal.m_RightPressedSprite);
        normal.m_TopButton = CraneButtonAt(normalNode, "Button2", new Vector2(0.7f, 0.5f), 330,
            GameArt.ArrowButton(GameArt.Arrow.Up, "おく", false), GameArt.ArrowButton(GameArt.Arrow.Up, "おく", true));
        // This controller has no countdown, so Fit gets null and leaves the layout's countdown
        // fields alone.
        Fit(normalNode, null, normal.m_VerticalButton, normal.m_TopButton);
        manager.m_NormalController = normal;

        var tripleNode = Ui.Stretched(controllerBase, nameof(TripleController));
        var triple = tripleNode.AddComponent<TripleController>();
        // The anchors 0.18, 0.5 and 0.82 lie evenly around the middle. Three buttons share the
        // width here, so each is built at 300 against 330 in the two-button controllers.
        triple.m_HorizontalButton = CraneButtonAt(tripleNode, "Horizontal", new Vector2(0.18f, 0.5f), 300,
            GameArt.ArrowButton(GameArt.Arrow.Right, "よこ", false), GameArt.ArrowButton(GameArt.Arrow.Right, "よこ", true));
        triple.m_LeftArmButton = CraneButtonAt(tripleNode, "LeftArm", new Vector2(0.5f, 0.5f), 300,
            GameArt.ArmButton(true, "左アーム", false), GameArt.ArmButton(true, "左アーム", true));
        triple.m_RightArmButton = CraneButtonAt(tripleNode, "RightArm", new Vector2(0.82f, 0.5f), 300,
            GameArt.ArmButton(false, "右アーム", false), GameArt.ArmButton(false, "右アーム", true));
        Fit(tripleNode, null, triple.m_HorizontalButton, triple.m_LeftArmButton, triple.m_RightArmButton);
        manager.m_TripleController = triple;

        var leverNode = Ui.Stretched(controllerBase, nameof(LeverController));
        var lever = leverNode.AddComponent<LeverController>();
        // The same picture serves as released and pressed, because the pressed look depends on the
        // direction; those pictures go into m_SpriteList below.
        var pad = CraneButtonAt(leverNode, "Pad", new Vector2(0.32f, 0.45f), 440, GameArt.LeverPad(0), GameArt.LeverPad(0));
        lever.m_ArmMove = pad;
        lever.m_ArmMoveRectTransform = pad.RectTransform;
        lever.m_ArmDown = CraneButtonAt(leverNode, "Catch", new Vector2(0.78f, 0.45f), 330, GameArt.CatchButton(false), GameArt.CatchButton(true));
        // The direction numbers are the keys for the pressed pictures here and for the glows in
        // the next loop, so both lists have to hold the same numbers.
        foreach (var dir in new[] { 1, 3, 5, 7 }) lever.m_SpriteList.Add(new EventIdAndSprite { EventId = dir, PressSprite = GameArt.LeverPad(dir) });
        // A stretched child of the pad, so the glows keep to the pad's area when the layout
        // resizes it.
        var effectNode = Ui.Stretched(pad.Node, "TapEffect");
        var effect = effectNode.AddComponent<LeverControllerTapEffect>();
        effect.m_CanvasGroup = effectNode.AddComponent<CanvasGroup>();
        // The effect covers the whole pad; if it took raycasts, presses would land on it and not
        // reach the pad.
        effect.m_CanvasGroup.BlocksRaycasts = false;
        foreach (var dir in new[] { 1, 3, 5, 7 })
        {
            var glowNode = Ui.Stretched(effectNode, "Glow" + dir);
            var glow = glowNode.AddComponent<Image>();
            glow.Sprite = GameArt.TapGlow(dir);
            glow.RaycastTarget = false;
            glowNode.SetActive(false);
            effect.m_EffectImageList.Add(new EventIdAndImage { EventId = dir, Image = glow });
        }
        lever.m_TapEffect = effect;
        lever.m_CountdownText = Countdown(leverNode);
        Fit(leverNode, lever.m_CountdownText, pad, lever.m_ArmDown);
        manager.m_leverController = lever;

        var sweetNode = Ui.Stretched(controllerBase, nameof(SweetLandController));
        var sweet = sweetNode.AddComponent<SweetLandController>();
        sweet.m_ArmScoopButton = CraneButtonAt(sweetNode, "Scoop", new Vector2(0.3f, 0.45f), 330,
            GameArt.ScoopButton(true, "すくう", false), GameArt.ScoopButton(true, "すくう", true));
        sweet.m_ArmDropButton = CraneButtonAt(sweetNode, "Drop", new Vector2(0.7f, 0.45f), 330,
            GameArt.ScoopButton(false, "おとす", false), GameArt.ScoopButton(false, "おとす", true));
        sweet.m_CountdownText = Countdown(sweetNode);
        Fit(sweetNode, sweet.m_CountdownText, sweet.m_ArmScoopButton, sweet.m_ArmDropButton);
        manager.m_SweetLand = sweet;

        foreach (var c in manager.All) c.Node.SetActive(false);
        return manager;
    }

    /// <summary>Sizes the controller's buttons (at their built sizes at most) and its countdown to the play area.</summary>
    static void Fit(Node controller, Text? countdown, params CraneButton[] buttons)
    {
        var layout = controller.AddComponent<ControlsLayout>();
        // SizeDelta is read while it still holds the size given at building, such as 330 by 330,
        // and that becomes the maximum. Calling Fit after a resize would record the smaller size.
        foreach (var b in buttons) layout.Add((b.RectTransform, b.RectTransform.SizeDelta));
        if (countdown?.Node.Parent is { } strip)
        {
            layout.m_Countdown = strip.Rect;
            layout.m_CountdownSize = strip.Rect.SizeDelta;
        }
    }

    /// <summary>The key hints of each controller kind.</summary>
    public static string KeyHintsFor(CraneController? controller) => controller switch
    {
        LeverController => "矢印 / WASD : レバー　　Space : キャッチ",
        TripleController => "Space : 光っているボタン　　1 2 3 : ボタン",
        SweetLandController => "Space : すくう / おとす　　1 2 : ボタン",
        _ => "← → / A D : よこ　　↑ ↓ / W S : おく　　Space : 押す",
    };

    /// <summary>
    /// Unlike the caption and body, which get no text here, the OK label is filled in the language
    /// current when the template is built.
    /// </summary>
    static Node BuildPlayHistoryDialog() => Ui.Template(nameof(PlayHistoryDialog), root =>
    {
        var f = DialogFrame.Build(root);
        var caption = DialogFrame.Caption(f.Panel);
        var description = DialogFrame.Body(f.Panel);
        var buttons = DialogFrame.ButtonColumn(f.Panel);
        var ok = DialogFrame.Button(buttons, LocalizedText.Current.ok, Theme.Green, Color.White, "OkButton");
        var close = DialogFrame.CloseButton(f.Panel);
        var d = root.AddComponent<PlayHistoryDialog>();
        d.m_Caption = caption;
        d.m_Description = description;
        d.m_OkButton = ok;
        d.m_OkButtonText = ok.m_Text;
        d.m_HeaderCancelButton = close;
        d.m_AnimationTarget = f.Scaled;
    });
}
