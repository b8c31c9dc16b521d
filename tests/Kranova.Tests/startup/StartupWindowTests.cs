/*
 * Brings the app to one screen at a time and checks both its state and the pixels it draws. Each
 * test makes its own windowed rig through Rig, boots it directly or through ToLogin, and steps
 * frames until the wanted screen is up. Shoot then writes the picture and reads it back, and Count
 * tells how many pixels of an area have the expected colour. The limits lie well below the full
 * area, so they prove that something is there, not its exact shape.
 */
using Kranova.Account;
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Net.Records;
using Kranova.Prizes;
using Kranova.Startup;
using SkiaSharp;

namespace Kranova.Tests.Startup;

/// <summary>The start-up and login screens drawn in a real window against the hall, written as PNGs beside the test output.</summary>
[Trait("Category", "Window")]
public sealed class StartupWindowTests
{
    static string ShotPath(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name + ".png");
    }

    /// <summary>
    /// Steps the given frames first so that movement can settle (20 are a third of a second), then
    /// draws one more into the PNG. The checks work on the decoded file, so they also prove that it
    /// was written and is readable.
    /// </summary>
    static SKBitmap Shoot(StartupRig rig, string name, int frames = 20)
    {
        rig.Step(frames);
        var path = ShotPath(name);
        rig.Host.RunFrame(path);
        var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        return bitmap;
    }

    /// <summary>
    /// Left and top are inside the area, right and bottom outside. The area is clipped to the
    /// bitmap, so one lying wholly outside gives 0 instead of an invalid pixel access.
    /// </summary>
    static int Count(SKBitmap bitmap, SKRectI area, Func<SKColor, bool> match)
    {
        var n = 0;
        for (var y = Math.Max(0, area.Top); y < Math.Min(bitmap.Height, area.Bottom); y++)
            for (var x = Math.Max(0, area.Left); x < Math.Min(bitmap.Width, area.Right); x++)
                if (match(bitmap.GetPixel(x, y))) n++;
        return n;
    }

    static bool White(SKColor p) => p.Red > 245 && p.Green > 245 && p.Blue > 245;

    /// <summary>
    /// The area fits the 450 by 975 window only. It holds 330 x 380 = 125,400 pixels, so a panel
    /// passes once about an eighth of it is white.
    /// </summary>
    static void CheckPanel(SKBitmap b) => Assert.True(Count(b, new SKRectI(60, 300, 390, 680), White) > 15000, "no white panel in the middle");

    static StartupRig Rig(int width = 450, int height = 975, string locale = "ja_JP.UTF-8")
    {
        var rig = new StartupRig(window: true, width: width, height: height) { Locale = locale };
        // Has to follow the rig's constructor, which sets the preference store. A Japanese locale
        // gets its language stored; any other gets 20, which counts as unset and makes the splash
        // ask.
        Prefs.SetInt(DF.PREFS_KEY_APP_LANGUAGE, locale.StartsWith("ja", StringComparison.Ordinal) ? 0 : 20);
        // The constructor loaded the texts before the language was stored, so they are loaded
        // again.
        LocalizedText.Reload();
        return rig;
    }

    /// <summary>
    /// Needs a rig without a stored token, which would lead to the prize list instead. Waiting for
    /// the transition keeps the change between scenes out of the pictures.
    /// </summary>
    static void ToLogin(StartupRig rig)
    {
        rig.Boot();
        Assert.True(rig.StepUntil(() => rig.Current == "SceneLogin" && !rig.Scenes.IsTransition));
    }

    [Fact]
    public void The_splash_shows_the_logo_then_the_loading_bar()
    {
        using var rig = Rig();
        rig.Boot();
        Assert.True(rig.StepUntil(() => rig.Splash!.m_SplashAnimation!.m_SplashAnimator!.Animator.CurrentTime >= 1.0f));
        // One frame only, because the logo clip is still running and the default 20 would move it
        // on by a third of a second.
        var logo = Shoot(rig, "splash-logo", 1);
        Assert.True(Count(logo, new SKRectI(125, 250, 325, 450), p => p.Red > 200 && p.Green < 90 && p.Blue > 60 && p.Blue < 160) > 2000);
        Assert.True(rig.StepUntil(() => rig.Splash!.m_LoadingImage!.IsShown));
        var bar = Shoot(rig, "splash-loading");
        // The pill of the bar sits low in the middle, with white words on it.
        Assert.True(Count(bar, new SKRectI(110, 790, 340, 850), White) > 300);
    }

    [Theory]
    [InlineData(450, 975, "splash-tutorial")]
    [InlineData(975, 450, "splash-tutorial-landscape")]
    public void The_splash_fades_the_icon_to_the_tutorial_image(int width, int height, string name)
    {
        using var rig = Rig(width, height);
        var image = rig.Hall.BaseAddress.GetLeftPart(UriPartial.Authority) + "/images/tutorial.png";
        // Replaces the tutorial reply alone; null sends the other requests to the hall, which also
        // serves the image itself.
        rig.Handler = (r, _) => r.Url.Contains("/splashTutorials/index", StringComparison.Ordinal)
            ? StartupRig.Json("{\"result\":true,\"data\":{\"image\":\"" + image + "\"}}")
            : null;
        rig.Boot();
        // The bar appears 0.5 s after the icon's fade of 0.8 s is over, so by then the image is in
        // full view.
        Assert.True(rig.StepUntil(() => rig.Splash!.m_LoadingImage!.IsShown));
        var shot = Shoot(rig, name);
        Assert.True(rig.Splash!.Node.GetComponent<SplashTutorial>()!.IsEnbleShowImage);
        // The area is taken from the middle of the window, so it fits both shapes: at 450 by 975
        // it spans x 145 to 305 and y 387 to 547, 25,600 pixels.
        Assert.True(Count(shot, new SKRectI(width / 2 - 80, height / 2 - 100, width / 2 + 80, height / 2 + 60), p => p.Red > 150 || p.Green > 150) > 8000, "no tutorial image");
    }

    [Fact]
    public void The_language_dialog_asks_on_the_first_start()
    {
        // This locale makes Rig leave the language unset, which is what brings up the dialog.
        using var rig = Rig(locale: "C");
        rig.Boot();
        Assert.True(rig.StepUntil(() => DialogManager.Instance.VisibleDialog is SelectLanguageDialog));
        CheckPanel(Shoot(rig, "language-dialog"));
    }

    [Theory]
    [InlineData(450, 975, "login-portrait")]
    [InlineData(975, 450, "login-landscape")]
    public void The_login_scene_shows_the_methods_and_the_previous_one(int width, int height, string name)
    {
        using var rig = Rig(width, height);
        // Stored before the boot, so that the login scene finds a previous method when it opens.
        HighlightCurrentLoginMethod.SaveCurrentLoginType(LoginTypes.LINE);
        ToLogin(rig);
        rig.Step(30);
        var shot = Shoot(rig, name);
        Assert.True(rig.Login!.m_HighlightCurrentLoginMethod!.isShowPreviousLogin);
        // Two LINE-green buttons: the copy in the previous-login panel and the LINE button itself.
        Assert.True(Count(shot, new SKRectI(0, 0, width, height), p => p.Red < 30 && p.Green > 180 && p.Green < 215 && p.Blue > 70 && p.Blue < 100) > 6000);
        Assert.Equal(width < height ? "LoginPortrait" : "LoginLandscape", rig.Login.m_Animator!.Animator.CurrentState);
    }

    [Fact]
    public void The_guest_warning_the_mail_form_and_a_login_error()
    {
        using var rig = Rig();
        ToLogin(rig);
        var login = rig.Login!;
        login.m_NotLoginButton!.OnClick.Invoke();
        CheckPanel(Shoot(rig, "guest-warning"));
        rig.OpenDialog!.CloseDialog(false);
        // Gives the warning time to close, so that it does not cover the mail form in the next
        // picture.
        rig.Step(20);

        login.m_UseMailAddressButton!.OnClick.Invoke();
        login.m_LoginUseMail!.m_LoginInputField!.Text = "kuro@example.com";
        login.m_LoginUseMail.m_PasswordInputField!.Text = "secret-pass";
        var form = Shoot(rig, "mail-form");
        // The Text of the field keeps the real password; its text component shows one dot for each
        // of the 11 characters.
        Assert.Equal("•••••••••••", login.m_LoginUseMail.m_PasswordInputField.TextComponent!.Value);
        Assert.True(Count(form, new SKRectI(60, 300, 390, 700), White) > 20000);

        // Only the password is taken away; the mail address stays filled in, so the error is about
        // the missing password.
        login.m_LoginUseMail.m_PasswordInputField.Text = "";
        login.m_LoginUseMail.m_Login!.OnClick.Invoke();
        CheckPanel(Shoot(rig, "login-error"));
        Assert.Equal(LocalizedText.Current.activity_main_002, rig.OpenDialog!.m_Description!.Value);
    }

    [Theory]
    [InlineData(true, "update-forced")]
    [InlineData(false, "update-optional")]
    public void The_update_dialogs(bool forced, string name)
    {
        using var rig = Rig();
        var reply = "{\"result\":true,\"data\":{\"show\":true,\"forceUpdate\":" + (forced ? "true" : "false") + ",\"notForceVersion\":\"2.0.0\",\"storeUrl\":\"https://127.0.0.1/pages/download\"}}";
        // Set before the boot because the splash asks for the version during start-up.
        rig.Handler = (r, _) => new Uri(r.Url).AbsolutePath.TrimEnd('/').EndsWith("/version", StringComparison.Ordinal) ? StartupRig.Json(reply) : null;
        rig.Boot();
        // In this state the splash waits for an answer to the dialog, so the picture cannot miss
        // it.
        Assert.True(rig.StepUntil(() => rig.Splash!.versionUpState == SceneSplash.VersionUpState.STATE_WAIT));
        CheckPanel(Shoot(rig, name));
        // A forced update offers no way to decline, hence a single button.
        Assert.Equal(forced ? 1 : 2, rig.OpenDialog!.ButtonElements.Count);
    }

    [Theory]
    [InlineData(450, 975, "")]
    [InlineData(975, 450, "-landscape")]
    public void The_tutorial_first_and_last_pages(int width, int height, string suffix)
    {
        using var rig = Rig(width, height);
        ToLogin(rig);
        // Opened directly through the manager, so the test does not depend on the stored flag for
        // showing the tutorial.
        var tutorial = DialogManager.Instance.GetOrCreateDialog<TutorialDialog>("")!;
        tutorial.ShowDialog(null);
        var first = Shoot(rig, "tutorial-first" + suffix);
        Assert.True(Count(first, new SKRectI(width / 2 - 100, height / 2 - 150, width / 2 + 100, height / 2 + 150), White) > 8000);
        Assert.Equal(width < height ? "TutorialPortrait" : "TutorialLandscape", tutorial.m_Animator!.Animator.CurrentState);
        // Going from the first page to the last takes one press fewer than there are pages: three
        // pages need two presses. A further press would fall on the button in its closing role.
        for (var i = 0; i < tutorial.PageCount - 1; i++) tutorial.m_NextButton!.OnClick.Invoke();
        // The picture is only written here; that the last page was reached is shown by the
        // button's text.
        Shoot(rig, "tutorial-last" + suffix);
        Assert.Equal(LocalizedText.Current.dialog_close, tutorial.m_NextButtonText!.Value);
    }

    [Theory]
    [InlineData("login")]
    [InlineData("event")]
    [InlineData("points")]
    public void The_bonus_and_login_point_dialogs(string which)
    {
        using var rig = Rig();
        ToLogin(rig);
        var t = LocalizedText.Current;
        // Login points have a dialog of their own, while login and event tickets share one and
        // differ in the record and ticket type given to it. Either dialog is filled before it is
        // shown.
        if (which == "points")
        {
            var points = DialogManager.Instance.GetOrCreateDialog<LoginPointDialog>("LoginBonus")!;
            points.Initialize(t.login_point_bonus, string.Format(System.Globalization.CultureInfo.InvariantCulture, t.login_point_get, 30), t.dialog_close);
            points.ShowDialog(null);
        }
        else
        {
            var bonus = DialogManager.Instance.GetOrCreateDialog<BonusTicketsDialog>("")!;
            if (which == "login") bonus.SetTicketInfo(new TicketsLoginResultData { num = 1, limitDate = "2027/01/14 23:59" }, TicketTypes.LOGIN);
            else bonus.SetBonusTicketInfo(new BonusTicketsResultData { num = 2, limitDate = "2027/02/01 23:59" }, TicketTypes.EVENT);
            bonus.ShowDialog(null);
        }
        CheckPanel(Shoot(rig, "bonus-" + which));
    }
}
