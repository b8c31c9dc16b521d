/*
 * Plays a hall's live video in a window and checks the picture, the camera switch and the error
 * image by averaging screenshot colours. Build connects the three parts: a selection change on the
 * CameraController drives GameStreaming, and camera errors from GameSocket set the controller's
 * flags and the error image. The test pumps frames by hand through PumpUntil, since video and
 * socket messages arrive while frames run. It walks one scene through front, side, failed top and
 * front again, so each step depends on the state left by the one before.
 */
using System.Diagnostics;
using System.Numerics;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Imaging;
using Kranova.Engine.UI;
using Kranova.Game;
using Kranova.Tests.App;
using static Kranova.Game.CameraController;

namespace Kranova.Tests.Game;

/// <summary>
/// The camera view in a real window on the hall's live video: the picture, the camera buttons switching it, and the
/// error image over a failed camera, wired as the game scene wires them.
/// </summary>
[Trait("Category", "Window")]
public sealed class CameraViewWindowTests
{
    static readonly string ShotDir = Path.Combine(ScriptedSocketServer.RepositoryRoot, ".artifacts", "camera-view");
    /// <summary>
    /// Used both to paint the error image and to recognise it in screenshots. Its bytes are 58, 63
    /// and 85, while the Color channels run from 0 to 1, hence the factor 255 in the checks.
    /// </summary>
    static readonly Color ErrorColour = Color.Hex("#3A3F55");

    /// <summary>
    /// Holds the parts of the built scene that the test reads or drives later.
    /// </summary>
    sealed class Scene
    {
        public required GameStreaming Streaming;
        public required GameSocket Socket;
        public required CameraController Cameras;
        public required Node ErrorImage;
        public required RawImage View;
    }

    static CameraButton CameraButtonAt(Node parent, string name, string label, float x)
    {
        var node = Ui.Placed(parent, name, new Vector2(0.5f, 0), new Vector2(130, 70), new Vector2(x, 60));
        var image = Ui.Rounded(node, Theme.NavyLight, 16);
        // The image has to accept pointer hits, since it is the surface the button is clicked on.
        image.RaycastTarget = true;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        Ui.Label(Ui.Stretched(node, "label"), label, 26, Color.White);
        var camera = node.AddComponent<CameraButton>();
        camera.m_CameraButton = button;
        return camera;
    }

    static Scene Build()
    {
        var root = Canvas.Create("game", 0).Node;
        Ui.Fill(Ui.Stretched(root, "backdrop"), Theme.Navy);
        var viewNode = Ui.Placed(root, "view", new Vector2(0.5f, 1), new Vector2(480, 360), new Vector2(0, -200));
        var view = viewNode.AddComponent<RawImage>();
        // A child stretched over the view, so it covers the video when active; the stream
        // underneath can keep running.
        var error = Ui.Stretched(viewNode, "camera error");
        Ui.Fill(error, ErrorColour);
        Ui.Label(Ui.Stretched(error, "text"), "カメラ調整中", 36, Color.White);
        error.SetActive(false);

        var buttons = Ui.Placed(root, "camera buttons", new Vector2(0.5f, 0), new Vector2(480, 200), new Vector2(0, 100));
        var cameras = buttons.AddComponent<CameraController>();
        cameras.FrontButton = CameraButtonAt(buttons, "front", "正面", -150);
        cameras.SideButton = CameraButtonAt(buttons, "side", "横", 0);
        cameras.TopButton = CameraButtonAt(buttons, "top", "上", 150);

        var streaming = root.AddComponent<GameStreaming>();
        streaming.m_view = view;
        var socket = root.AddComponent<GameSocket>();
        // A failed camera shows the error image and leaves the stream on its previous camera; a
        // working one hides the image and switches. The enum value doubles as the camera number,
        // so Side becomes 2.
        cameras.OnSelectedChanged = type =>
        {
            var failed = cameras.getCameraStatus(type);
            error.SetActive(failed);
            if (!failed) streaming.ChangeCamera((int)type);
        };
        // The flag is set for whichever camera failed, but the image appears at once only if that
        // camera is the one being watched.
        socket.OnCameraErrorEvent = n =>
        {
            cameras.SetCameraStatus(true, n);
            if ((int)cameras.CurrentCameraType == n) error.SetActive(true);
        };
        socket.OnCameraSuccessEvent = n => cameras.SetCameraStatus(false, n);
        return new Scene { Streaming = streaming, Socket = socket, Cameras = cameras, ErrorImage = error, View = view };
    }

    /// <summary>
    /// Tests the condition before running a frame, so one that already holds costs no frame.
    /// Returns false on timeout instead of throwing, which lets the caller word the failure; the
    /// short sleep leaves time to the threads that deliver video and messages.
    /// </summary>
    static bool PumpUntil(EngineHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.RunFrame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>The mean colour of the view's centre part in a screenshot.</summary>
    static (double R, double G, double B) Mean(DecodedImage shot, Rect area)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        // Samples every third pixel of the middle 60 percent each way, which keeps borders out. An
        // area of 480 by 360 gives about 96 × 72 samples.
        for (var y = (int)(area.Y + area.Height * 0.2f); y < area.Y + area.Height * 0.8f; y += 3)
            for (var x = (int)(area.X + area.Width * 0.2f); x < area.X + area.Width * 0.8f; x += 3)
            {
                // Pixels are stored row by row with four bytes each: in a shot 540 wide, pixel
                // (10, 2) starts at (2 × 540 + 10) × 4 = 4360.
                var i = (y * shot.Width + x) * 4;
                r += shot.Rgba[i];
                g += shot.Rgba[i + 1];
                b += shot.Rgba[i + 2];
                n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>
    /// Mean absolute difference per colour channel, from 0 for equal pictures to 255. Alpha is
    /// ignored, and the index uses the width of the first shot for both, so the two must have the
    /// same size.
    /// </summary>
    static double Difference(DecodedImage a, DecodedImage b, Rect area)
    {
        double sum = 0;
        var n = 0;
        for (var y = (int)area.Y; y < area.Y + area.Height; y += 2)
            for (var x = (int)area.X; x < area.X + area.Width; x += 2)
            {
                var i = (y * a.Width + x) * 4;
                for (var c = 0; c < 3; c++) sum += Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]);
                n += 3;
            }
        return sum / n;
    }

    /// <summary>
    /// Runs one more frame to write the file, then decodes that file, so the checks see the same
    /// picture that is left on disk for a person to look at.
    /// </summary>
    static DecodedImage Shot(AppHarness app, string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        app.Host.RunFrame(path);
        return ImageCodec.Decode(File.ReadAllBytes(path))!;
    }

    [Fact]
    public void The_view_shows_the_booth_the_buttons_switch_cameras_and_a_failed_camera_shows_the_error_image()
    {
        using var hall = new HallRig();
        Resources.RegisterAsset(ProductFlavors.AssetPath(ServerFlavour.Staging), hall.Settings);
        // The flavour must match the one the settings were registered under in the line before, or
        // the app would look for its settings at another path.
        EnvironmentSettings.Current = new EnvironmentSettings(ServerFlavour.Staging, true);
        using var app = new AppHarness(width: 540, height: 960, window: true);
        var scene = Build();
        var booth = hall.PlainBooth;
        var record = hall.RecordFor(booth);
        // Initialize selects Front without reporting it, so the stream is not told; that is why
        // Streaming.Initialize below is given camera 1 explicitly.
        scene.Cameras.Initialize(record.hide_top_button);
        scene.Cameras.InitializeCameraErrors();
        scene.Socket.Initialize(record);
        scene.Streaming.Initialize(record.stream, record.booth_id, 1);

        // Looked up at each use instead of being stored, because the decoder appears only once
        // streaming is under way. The wait below asks for the texture first and so does not reach
        // it too early.
        NativeH264Decoder Native() => scene.Streaming.decoader!.decoder!;
        Assert.True(PumpUntil(app.Host, () => scene.View.Texture != null && Native().FramesDecoded > 15), "no video arrived");
        var area = scene.View.RectTransform.ScreenBounds;
        var front = Shot(app, "1-front");
        Assert.True(scene.View.Material!.Shader.IsCompiled);
        var (r, g, b) = Mean(front, area);
        // Fails only if red and green are both within 8 of the error colour, that is about 50 to
        // 66 and 55 to 71.
        Assert.False(Math.Abs(r - ErrorColour.R * 255) < 8 && Math.Abs(g - ErrorColour.G * 255) < 8, "the view shows no picture");
        Assert.True(r + g + b > 60, $"the view is black ({r:0},{g:0},{b:0})");

        scene.Cameras.SideButton!.TargetButton!.OnClick.Invoke();
        Assert.Equal(2, scene.Streaming.m_CameraNo);
        // Frames of the old camera may still be on their way after the switch, so the shot waits
        // until more than 15 further frames have been decoded.
        var decodedAtSwitch = Native().FramesDecoded;
        Assert.True(PumpUntil(app.Host, () => Native().FramesDecoded > decodedAtSwitch + 15));
        var side = Shot(app, "2-side");
        Assert.True(Difference(front, side, area) > 8, "the side camera shows the same picture as the front one");

        hall.Streams.SetCamera(booth.Id, 3, working: false);
        // The failure has to travel from the hall over the socket to the controller, so it is
        // awaited before the Top button is pressed.
        Assert.True(PumpUntil(app.Host, () => scene.Cameras.getCameraStatus(CameraType.Top)), "no camera failure reached the app");
        scene.Cameras.TopButton!.TargetButton!.OnClick.Invoke();
        Assert.True(scene.ErrorImage.ActiveSelf);
        // Still 2: choosing the failed camera must not move the stream away from Side.
        Assert.Equal(2, scene.Streaming.m_CameraNo);
        var failed = Shot(app, "3-top-failed");
        var (er, eg, eb) = Mean(failed, area);
        // The tolerance is wider than in the first check because the white caption inside the
        // sampled area can pull the mean up.
        Assert.True(Math.Abs(er - ErrorColour.R * 255) < 30 && Math.Abs(eg - ErrorColour.G * 255) < 30 && Math.Abs(eb - ErrorColour.B * 255) < 30,
            $"the error image is not showing ({er:0},{eg:0},{eb:0})");

        // Going back to a working camera has to hide the image and switch the stream in the same
        // click, with no frame in between.
        scene.Cameras.FrontButton!.TargetButton!.OnClick.Invoke();
        Assert.False(scene.ErrorImage.ActiveSelf);
        Assert.Equal(1, scene.Streaming.m_CameraNo);
        scene.Socket.Disconnect();
        scene.Streaming.Disconnect();
    }
}
