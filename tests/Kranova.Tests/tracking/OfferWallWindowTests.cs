/*
 * Starts the offer wall's show routine with a client that is connected but has no content, and
 * checks that an error dialog is drawn in a real window. EmptyWall is both client and placement
 * and raises its notices synchronously, inside the call that asks for them. The order matters: the
 * client is installed, its user id accepted, and only then is the routine started and stepped.
 */
using Kranova.App;
using Kranova.Dialogs;
using Kranova.Engine.Storage;
using Kranova.Tests.App;
using Kranova.Tracking;
using SkiaSharp;

namespace Kranova.Tests.Tracking;

/// <summary>The offer wall's error dialog drawn in a window, written beside the test output.</summary>
[Trait("Category", "Window")]
public sealed class OfferWallWindowTests
{
    sealed class EmptyWall : IOfferWallClient, IOfferPlacement
    {
        public bool IsConnected => true;
        public event Action<OfferWallNotice, IOfferPlacement?>? Notice;
        public void SetUserId(string userId) { }
        public void ClearUserId() { }
        public IOfferPlacement CreatePlacement(string name) => this;
        public string Name => "offerwall";
        public bool IsContentAvailable => false;
        public bool IsContentReady => false;
        /// <summary>
        /// The request itself succeeds while IsContentAvailable stays false, which is how a wall
        /// with no offers answers.
        /// </summary>
        public void RequestContent() => Notice?.Invoke(OfferWallNotice.RequestSuccess, this);
        public void ShowContent() { }
        public void Accept() => Notice?.Invoke(OfferWallNotice.SetUserIdSuccess, null);
    }

    [Theory]
    [InlineData(450, 975, "tapjoy-error-portrait")]
    [InlineData(975, 450, "tapjoy-error-landscape")]
    public void A_wall_without_offers_shows_the_error_dialog(int width, int height, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, name + ".png");
        using (var app = new AppHarness(width, height, window: true, language: 0))
        {
            var wall = new EmptyWall();
            TapjoyUtil.Instance.UseClient(wall);
            wall.Accept();
            SceneManager.Instance.StartRoutine(TapjoyUtil.Instance.ShowTapjoyContent());
            // Up to 60 frames for the dialog to appear, then 40 more before the picture is taken.
            for (var i = 0; i < 60 && DialogManager.Instance.VisibleDialog == null; i++) app.Step();
            app.Step(40);
            var dialog = Assert.IsType<MultiButtonDialog>(DialogManager.Instance.VisibleDialog);
            Assert.Equal("エラー発生", dialog.m_Caption!.Value);
            app.Screenshot(shot);
            TapjoyUtil.Client = new NoOfferWall();
        }
        using var bitmap = SKBitmap.Decode(shot);
        Assert.NotNull(bitmap);
        // The centre pixel, (225, 487) in portrait, must be light in all three channels.
        var c = bitmap.GetPixel(width / 2, height / 2);
        Assert.True(c.Red > 200 && c.Green > 200 && c.Blue > 200, c.ToString());
    }
}
