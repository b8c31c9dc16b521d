/*
 * Registers builders for two UI templates, the splash scene and the tutorial dialog, and each
 * builder assembles its node tree in code and hands the parts to the components that drive them.
 * In the splash, control passes through clip events: the end of the logo clip sets the flag that
 * the SplashAnimation coroutines poll, and the end of the fade clip starts the timers that bring
 * in the loading bar. State names in the clips are the strings those components pass to Play, so
 * both sides must change together. The dialog builder supplies only layout, placeholder pictures
 * and references; TutorialDialog fills in pages and dots when it awakes.
 */
using System.Numerics;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine;
using Kranova.Engine.Animation;
using Kranova.Engine.Text;
using Kranova.Engine.UI;
using Kranova.Widgets;

namespace Kranova.Startup;

/// <summary>The templates of the start-up: the splash scene with its clips, and the tutorial dialog.</summary>
public static class StartupTemplates
{
    /// <summary>Length of the logo clip "SplashAnimation", in seconds.</summary>
    public const float SPLASH_CLIP_LENGTH = 1.6f;

    /// <summary>Length of the "IconFade" clip, in seconds.</summary>
    public const float ICON_FADE_LENGTH = 0.8f;

    /// <summary>The number of tutorial pages.</summary>
    public const int TUTORIAL_PAGES = 4;

    /// <summary>Registers the templates.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(AppPaths.Scene(nameof(SceneSplash)), BuildSplash);
        Resources.RegisterTemplate(AppPaths.Dialog(nameof(TutorialDialog)), BuildTutorial);
    }

    static Node BuildSplash() => Ui.Template(nameof(SceneSplash), root =>
    {
        root.Rect.Stretch();
        var bg = root.AddComponent<Image>();
        bg.Sprite = AppArt.Backdrop;

        // The stage holds the logo, its glow and the tutorial image; it shrinks in landscape.
        var stage = Ui.Stretched(root, "Stage");
        var glow = Ui.Placed(stage, "Glow", new Vector2(0.5f, 0.56f), new Vector2(1000, 1000));
        // The corner value 500 is half of the 1000-unit side, which turns the rounded square into
        // a circle.
        var glowImage = Ui.Rounded(glow, Theme.Pink.WithAlpha(0.16f), 500);
        glowImage.RaycastTarget = false;
        var iconAnimator = glow.AddComponent<AnimatorComponent>();
        // The first and last keys both hold scale 0.9, so the 2.4-second loop restarts without a
        // jump.
        iconAnimator.Animator.AddState("Pulse", new AnimationClip("Pulse", isLooping: true)
            .Add(NodeTracks.Scale(glow).Key(0, new Vector2(0.9f)).Key(1.2f, new Vector2(1.06f), EasingCurve.QuadInOut).Key(2.4f, new Vector2(0.9f), EasingCurve.QuadInOut)));
        iconAnimator.Animator.Play("Pulse");

        var tutorialNode = Ui.Placed(stage, "TutorialImage", new Vector2(0.5f, 0.55f), new Vector2(1000, 1500));
        var tutorialImage = tutorialNode.AddComponent<Image>();
        tutorialImage.PreserveAspect = true;
        tutorialImage.RaycastTarget = false;
        tutorialImage.Color = Color.White;
        // Stays invisible until the "IconFade" clip raises this alpha; in the plain branch that
        // clip is not played and the node remains hidden.
        tutorialNode.GetOrAddComponent<CanvasGroup>().Alpha = 0;

        var logo = Ui.Placed(stage, "Logo", new Vector2(0.5f, 0.55f), new Vector2(820, 820));
        var img = logo.AddComponent<Image>();
        img.Sprite = AppArt.Logo;
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        // Starts transparent because the logo clip begins at alpha 0; without this the logo would
        // show at full strength until StartAnimation plays the clip.
        logo.GetOrAddComponent<CanvasGroup>().Alpha = 0;

        var foot = Ui.Placed(root, "Copyright", new Vector2(0.5f, 0), new Vector2(1000, 80), new Vector2(0, 120));
        Ui.Label(foot, "© Kranova", 36, Color.White.WithAlpha(0.6f), TextAnchor.MiddleCenter);

        // The loading bar: a pill with a turning spinner and its words, shown before the login scene.
        var loading = Ui.Placed(root, "LoadingBar", new Vector2(0.5f, 0.16f), new Vector2(560, 120));
        Ui.Rounded(loading, Color.Black.WithAlpha(0.35f), 60, 3, Color.White.WithAlpha(0.35f)).RaycastTarget = false;
        var spinner = Ui.Placed(loading, "Spinner", new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(78, 0));
        var spinnerImage = spinner.AddComponent<Image>();
        spinnerImage.Sprite = AppArt.Spinner;
        spinnerImage.RaycastTarget = false;
        var words = Ui.Placed(loading, "Words", new Vector2(0.5f, 0.5f), new Vector2(380, 100), new Vector2(50, 0));
        Ui.Label(words, "Now Loading…", 44, Color.White, TextAnchor.MiddleCenter, bold: true);
        var loadingImage = loading.AddComponent<LoadingImage>();
        loadingImage.m_LoadImage = spinnerImage;
        loadingImage.m_RotationByUnit = true;
        loadingImage.m_FilledFirst = true;
        // Inactive from the start, since IsShown reads this node's own active flag and
        // ShowLoadingImage is what switches it on.
        loading.SetActive(false);

        // The controller sits on the root rather than on the bar it switches on and off, so hiding
        // the bar does not deactivate the controller along with it.
        var splashLoading = root.AddComponent<SplashLoadingImage>();
        splashLoading.m_LoadingImage = loadingImage;
        var tutorial = root.AddComponent<SplashTutorial>();
        tutorial.m_ShowImage = tutorialImage;
        var animation = root.AddComponent<SplashAnimation>();
        animation.m_SplashTutorial = tutorial;
        animation.m_SplashLoadingImage = splashLoading;

        var scene = root.AddComponent<SceneSplash>();
        scene.m_SplashAnimation = animation;
        scene.m_LoadingImage = splashLoading;
        scene.m_IconAnimator = iconAnimator;
        scene.m_Stage = stage;

        // Built after the scene and animation components because the clip events below capture
        // both.
        var logoAnimator = logo.AddComponent<AnimatorComponent>();
        animation.m_SplashAnimator = logoAnimator;
        // The logo grows, settles by 1.1 s, then hops 24 units up and lands at 1.6 s, exactly when
        // the end event fires. With the default timings and the tutorial image step already over
        // without an image, the loading image is allowed to end at about 1.6 + 0.5 = 2.1 s, just
        // past the 2.0 s minimum.
        logoAnimator.Animator.AddState("SplashAnimation", new AnimationClip("SplashAnimation")
            .Add(NodeTracks.Alpha(logo).Key(0, 0f).Key(0.45f, 1f, EasingCurve.QuadOut))
            .Add(NodeTracks.Scale(logo).Key(0, new Vector2(0.45f)).Key(0.8f, new Vector2(1.06f), EasingCurve.BackOut).Key(1.1f, new Vector2(1f), EasingCurve.QuadInOut))
            .Add(NodeTracks.Rotation(logo).Key(0, -8f).Key(0.8f, 0f, EasingCurve.BackOut))
            .Add(NodeTracks.Position(logo).Key(1.1f, Vector2.Zero).Key(1.35f, new Vector2(0, 24), EasingCurve.QuadOut).Key(SPLASH_CLIP_LENGTH, Vector2.Zero, EasingCurve.BounceOut))
            .AddEvent(SPLASH_CLIP_LENGTH, () =>
            {
                scene.OnFinishAnimation();
                animation.OnFinishSplashAnimation();
            }));
        // With a length of 0.8 s the logo and glow are gone at 0.48 s, while the tutorial image
        // stays at alpha 0 until 0.24 s and is opaque at 0.8 s, so the two cross-fade for 0.24 s.
        // Only alpha is animated on the glow, which leaves its scale to the separate pulse
        // animator.
        logoAnimator.Animator.AddState("IconFade", new AnimationClip("IconFade")
            .Add(NodeTracks.Alpha(logo).Key(0, 1f).Key(ICON_FADE_LENGTH * 0.6f, 0f, EasingCurve.QuadIn))
            .Add(NodeTracks.Scale(logo).Key(0, new Vector2(1f)).Key(ICON_FADE_LENGTH * 0.6f, new Vector2(0.7f), EasingCurve.QuadIn))
            .Add(NodeTracks.Alpha(tutorialNode).Key(0, 0f).Key(ICON_FADE_LENGTH * 0.3f, 0f).Key(ICON_FADE_LENGTH, 1f, EasingCurve.QuadOut))
            .Add(NodeTracks.Alpha(glow).Key(0, 1f).Key(ICON_FADE_LENGTH * 0.6f, 0f))
            .AddEvent(ICON_FADE_LENGTH, animation.OnShowTutorialImage));
    });

    static Node BuildTutorial() => Ui.Template(nameof(TutorialDialog), root =>
    {
        root.Rect.Stretch();
        var scaled = Ui.Stretched(root, "Scaled");
        var panel = Ui.Placed(scaled, "Panel", new Vector2(0.5f, 0.5f), new Vector2(1000, 1880));
        Ui.Rounded(panel, Theme.Panel, 56).RaycastTarget = true;
        var t = LocalizedText.Current;

        // Picture, dots and description are anchored to the panel's top edge, so their negative y
        // offsets run downwards; the two page buttons are anchored to the bottom edge instead.
        var picture = Ui.Placed(panel, "Picture", new Vector2(0.5f, 1), new Vector2(880, 1100), new Vector2(0, -610));
        var image = picture.AddComponent<Image>();
        image.PreserveAspect = true;
        // Swipes are detected on this same node, so its image has to receive pointer hits, unlike
        // the decorative images of the splash.
        image.RaycastTarget = true;
        var flick = picture.AddComponent<FlickObject>();

        var dots = Ui.Placed(panel, "Dots", new Vector2(0.5f, 1), new Vector2(600, 40), new Vector2(0, -1200));
        var dotLayout = dots.AddComponent<HorizontalLayoutGroup>();
        dotLayout.Spacing = 28;
        dotLayout.ChildAlignment = TextAnchor.MiddleCenter;
        dotLayout.ChildControlWidth = false;
        dotLayout.ChildControlHeight = false;
        dotLayout.ChildForceExpandWidth = false;
        // TutorialDialog.Awake hides this node and clones it once per page, so size and colours
        // set here apply to each dot. Four dots take 4 × 30 + 3 × 28 = 204 units of the 600-wide
        // row.
        var dotTemplate = dots.AddChild("Dot");
        dotTemplate.Rect.SizeDelta = new Vector2(30, 30);
        // The dot of the page shown is the usable one: pink; the others are drawn as disabled, in grey.
        var dotImage = Ui.Rounded(dotTemplate, Color.White, 15);
        var dot = dotTemplate.AddComponent<Button>();
        dot.TargetGraphic = dotImage;
        dot.Colors = new ColorBlock(Theme.Pink, Theme.Pink, Theme.Pink, Theme.Pink, Color.FromBytes(213, 215, 224), 1f, 0.06f);

        var description = Ui.Placed(panel, "Description", new Vector2(0.5f, 1), new Vector2(880, 200), new Vector2(0, -1350));
        var text = Ui.Label(description, "", Theme.BodySize + 4, Theme.Ink, TextAnchor.MiddleCenter, bold: true);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;

        // These captions are only initial values: Awake sets the previous button's text again, and
        // UpdatePage switches the next button's text between "next" and "close".
        var prev = DialogFrame.Button(panel, t.tutorial_prev, Color.White, Theme.Ink, "PrevButton");
        Place(prev.Node, new Vector2(0.27f, 0), new Vector2(400, 150), new Vector2(0, 150));
        var next = DialogFrame.Button(panel, t.tutorial_next, Theme.Green, Color.White, "NextButton");
        Place(next.Node, new Vector2(0.73f, 0), new Vector2(400, 150), new Vector2(0, 150));
        var close = DialogFrame.CloseButton(panel);

        var animator = scaled.AddComponent<AnimatorComponent>();
        // Each clip has a single key, so playing it sets a pose at once instead of animating.
        // Landscape shrinks the 1000 × 1880 panel to 550 × 1034. The clips scale the panel, while
        // its parent is the dialog's m_AnimationTarget, so the two do not write to the same node.
        animator.Animator.AddState("TutorialPortrait", new AnimationClip("TutorialPortrait").Add(NodeTracks.Scale(panel).Key(0, new Vector2(1f))));
        animator.Animator.AddState("TutorialLandscape", new AnimationClip("TutorialLandscape").Add(NodeTracks.Scale(panel).Key(0, new Vector2(0.55f))));

        var d = root.AddComponent<TutorialDialog>();
        d.m_AnimationTarget = scaled;
        d.m_IndicatorParent = dots;
        d.m_IndicatorButton = dot;
        d.m_CloseButton = close;
        // The length of this list is the page count, so it must be filled before Awake runs. Awake
        // overwrites entries by index with the localized pictures; if only three were found, the
        // fourth page would keep the logo.
        d.m_PageImages = Enumerable.Repeat<Sprite?>(AppArt.Logo, TUTORIAL_PAGES).ToList();
        d.m_Description = text;
        d.m_NextButton = next;
        d.m_NextButtonText = next.m_Text;
        d.m_PrevButton = prev;
        d.m_PrevButtonText = prev.m_Text;
        d.m_ImageObject = image;
        d.m_FlickObject = flick;
        d.m_Animator = animator;
    });

    /// <summary>
    /// Pins a node to one point of its parent: with both anchors equal, SizeDelta is the actual
    /// size and the position is an offset from that point. On the 1000-wide panel, anchors 0.27 and
    /// 0.73 lie at 270 and 730, which leaves 60 units between two 400-wide buttons.
    /// </summary>
    static void Place(Node node, Vector2 anchor, Vector2 size, Vector2 position)
    {
        node.Rect.AnchorMin = anchor;
        node.Rect.AnchorMax = anchor;
        node.Rect.SizeDelta = size;
        node.Rect.AnchoredPosition = position;
    }
}
