/*
 * Checks a CameraController built by hand from three buttons on a canvas, without a game scene or
 * a server. The constructor wires the buttons and records reported selections in _changes, then
 * runs one frame; the tests act through the controller or a button click and compare the
 * selection, the sprites and that list. xUnit creates a new instance of the class for each test
 * case, so the harness and the list start fresh each time.
 */
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Game;
using Kranova.Tests.App;
using Kranova.Widgets;
using static Kranova.Game.CameraController;

namespace Kranova.Tests.Game;

/// <summary>The camera buttons: one selected at a time, the failure flags, the top button on booths without one.</summary>
public sealed class CameraControllerTests : IDisposable
{
    readonly AppHarness _app = new();
    readonly CameraController _controller;
    /// <summary>
    /// Collects what OnSelectedChanged reports, in order, so a test can prove both that a change
    /// was reported and that a silent one was not.
    /// </summary>
    readonly List<CameraType> _changes = [];
    /// <summary>
    /// The two sprites are told apart by reference with Assert.Same, so their equal size and
    /// content do not matter.
    /// </summary>
    readonly Sprite _default = new(Texture.Create(4, 4));
    readonly Sprite _selected = new(Texture.Create(4, 4));

    public CameraControllerTests()
    {
        var root = Canvas.Create("cameras", 0).Node;
        _controller = root.AddComponent<CameraController>();
        _controller.FrontButton = MakeButton(root, "front");
        _controller.SideButton = MakeButton(root, "side");
        _controller.TopButton = MakeButton(root, "top");
        // Attached before the first frame, so a report made during start-up would land in the list
        // and break the Assert.Empty checks.
        _controller.OnSelectedChanged = _changes.Add;
        // Lets the new components live through one frame; the first test then finds Front selected
        // without having selected anything itself.
        _app.Step();
    }

    /// <summary>
    /// Builds the smallest node a CameraButton works with: an image, a button that targets it, and
    /// the two sprite sets.
    /// </summary>
    CameraButton MakeButton(Node root, string name)
    {
        var node = root.AddChild(name);
        var image = node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        var camera = node.AddComponent<CameraButton>();
        camera.m_CameraButton = button;
        // Portrait and landscape share one sprite, so the result does not depend on the
        // orientation the harness runs in.
        camera.m_DefaultSprites = new OrientationImages { PortraitSprite = _default, LandscapeSprite = _default };
        camera.m_SelectSprites = new OrientationImages { PortraitSprite = _selected, LandscapeSprite = _selected };
        camera.UpdateImage();
        return camera;
    }

    [Fact]
    public void Selecting_moves_the_highlight_and_reports_only_real_changes()
    {
        Assert.Equal(CameraType.Front, _controller.CurrentCameraType);
        Assert.Same(_controller.FrontButton, _controller.SelectedButton);
        Assert.Same(_selected, _controller.FrontButton!.TargetButton!.Image!.Sprite);

        // Selecting the camera that is already current must not report, or listeners would switch
        // the stream for nothing.
        _controller.SetSelectCamera(CameraType.Front);
        Assert.Empty(_changes);

        // Goes through the button's click event, which proves that the controller has hooked the
        // buttons up itself.
        _controller.SideButton!.TargetButton!.OnClick.Invoke();
        Assert.Equal([CameraType.Side], _changes);
        Assert.True(_controller.SideButton.IsSelected);
        Assert.False(_controller.FrontButton.IsSelected);
        Assert.Same(_default, _controller.FrontButton.TargetButton!.Image!.Sprite);
        Assert.Same(_selected, _controller.SideButton.TargetButton!.Image!.Sprite);

        // None clears the highlight but is not reported: the list still holds just the earlier
        // Side entry.
        _controller.SetSelectCamera(CameraType.None);
        Assert.Null(_controller.SelectedButton);
        Assert.False(_controller.SideButton.IsSelected);
        Assert.Equal([CameraType.Side], _changes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialize_selects_the_front_camera_silently_and_hides_the_top_button_when_asked(bool hideTop)
    {
        // Moves away from Front first, so that Initialize has a selection to undo.
        _controller.SetSelectCamera(CameraType.Top);
        // Drops the report of the Top selection; whatever is in the list afterwards would come
        // from Initialize.
        _changes.Clear();
        _controller.Initialize(hideTop);
        Assert.Equal(CameraType.Front, _controller.CurrentCameraType);
        Assert.True(_controller.FrontButton!.IsSelected);
        Assert.False(_controller.TopButton!.IsSelected);
        Assert.Equal(!hideTop, _controller.TopButton.Node.ActiveSelf);
        Assert.Empty(_changes);
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(3, false, false, true)]
    [InlineData(4, false, false, false)]
    [InlineData(-1, false, false, false)]
    public void Camera_numbers_1_to_3_mark_their_camera_and_others_change_nothing(int number, bool front, bool side, bool top)
    {
        // True marks the camera as failed. Number 2 sets the flag of Side alone, while 0, 4 and -1
        // match no camera and leave the three flags false.
        _controller.SetCameraStatus(true, number);
        Assert.Equal((front, side, top),
            (_controller.getCameraStatus(CameraType.Front), _controller.getCameraStatus(CameraType.Side), _controller.getCameraStatus(CameraType.Top)));
        _controller.InitializeCameraErrors();
        // Clamping turns the out-of-range numbers into a real camera, so 0 and -1 ask for 1 and 4
        // asks for 3. For 1 to 3 it is the very flag that was set above.
        Assert.False(_controller.getCameraStatus((CameraType)Math.Clamp(number, 1, 3)));
    }

    public void Dispose() => _app.Dispose();
}
