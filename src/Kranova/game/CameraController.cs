using Kranova.Engine;

namespace Kranova.Game;

/// <summary>
/// The camera choice of the game scene: three buttons (front, side, top), one selected at a time, and which cameras
/// are reported as failed.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>A booth camera; the numbers are the camera numbers on the wire.</summary>
    public enum CameraType
    {
        /// <summary>No camera.</summary>
        None = 0,

        /// <summary>The front camera.</summary>
        Front = 1,

        /// <summary>The side camera.</summary>
        Side = 2,

        /// <summary>The top camera.</summary>
        Top = 3,
    }

    /// <summary>The front camera's button (set in the layout).</summary>
    public CameraButton? FrontButton;

    /// <summary>The side camera's button (set in the layout).</summary>
    public CameraButton? SideButton;

    /// <summary>The top camera's button (set in the layout).</summary>
    public CameraButton? TopButton;

    /// <summary>The booth has no top camera: its button is hidden.</summary>
    public bool m_hideTopButton;

    /// <summary>Raised when the user or a controller selects another camera.</summary>
    public Action<CameraType>? OnSelectedChanged;

    Dictionary<CameraType, CameraButton?>? m_CameraButtons_;
    Dictionary<CameraType, bool>? m_CameraErrorStatus;

    /// <summary>The selected camera.</summary>
    public CameraType CurrentCameraType { get; private set; }

    /// <summary>The highlighted button, or none.</summary>
    public CameraButton? SelectedButton { get; private set; }

    /// <inheritdoc />
    protected override void Start()
    {
        Buttons();
        Initialize(m_hideTopButton);
    }

    // Built once, on first need: the layout assigns the buttons after the component is added.
    Dictionary<CameraType, CameraButton?> Buttons()
    {
        if (m_CameraButtons_ != null) return m_CameraButtons_;
        m_CameraButtons_ = new Dictionary<CameraType, CameraButton?>
        {
            [CameraType.Front] = FrontButton,
            [CameraType.Top] = TopButton,
            [CameraType.Side] = SideButton,
        };
        FrontButton?.TargetButton?.OnClick.AddListener(() => SetSelectCamera(CameraType.Front));
        SideButton?.TargetButton?.OnClick.AddListener(() => SetSelectCamera(CameraType.Side));
        TopButton?.TargetButton?.OnClick.AddListener(() => SetSelectCamera(CameraType.Top));
        return m_CameraButtons_;
    }

    /// <summary>Selects the front camera without raising <see cref="OnSelectedChanged"/>; hides the top button when asked.</summary>
    public void Initialize(bool HideTopButtonFlag)
    {
        Buttons();
        m_hideTopButton = HideTopButtonFlag;
        CurrentCameraType = CameraType.Front;
        FrontButton?.Selected(true);
        SideButton?.Selected(false);
        TopButton?.Selected(false);
        TopButton?.Node.SetActive(!HideTopButtonFlag);
        SelectedButton = FrontButton;
    }

    /// <summary>Selects another camera and raises <see cref="OnSelectedChanged"/>; nothing for the current one.</summary>
    public void SetSelectCamera(CameraType cameraType)
    {
        var buttons = Buttons();
        if (cameraType == CurrentCameraType) return;
        SelectedButton?.Selected(false);
        SelectedButton = null;
        CurrentCameraType = cameraType;
        if (cameraType == CameraType.None) return;
        var button = buttons.GetValueOrDefault(cameraType);
        button?.Selected(true);
        SelectedButton = button;
        OnSelectedChanged?.Invoke(cameraType);
    }

    /// <summary>Marks every camera as working.</summary>
    public void InitializeCameraErrors() => m_CameraErrorStatus = new Dictionary<CameraType, bool>
    {
        [CameraType.Front] = false,
        [CameraType.Top] = false,
        [CameraType.Side] = false,
    };

    /// <summary>Marks a camera as failed or working.</summary>
    public void SetCameraStatus(bool isError, CameraType type)
    {
        if (m_CameraErrorStatus == null) InitializeCameraErrors();
        m_CameraErrorStatus![type] = isError;
    }

    /// <summary>Marks camera number 1 to 3 as failed or working; other numbers are ignored.</summary>
    public void SetCameraStatus(bool isError, int cameraNo)
    {
        if (cameraNo is < 1 or > 3) return;
        SetCameraStatus(isError, (CameraType)cameraNo);
    }

    /// <summary>True when the camera is reported as failed.</summary>
    public bool getCameraStatus(CameraType type)
    {
        if (m_CameraErrorStatus == null) InitializeCameraErrors();
        return m_CameraErrorStatus!.GetValueOrDefault(type);
    }

    /// <summary>Gives the three buttons the pictures of the current screen shape.</summary>
    public void UpdateImages()
    {
        FrontButton?.UpdateImage();
        SideButton?.UpdateImage();
        TopButton?.UpdateImage();
    }
}
