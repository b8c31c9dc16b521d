using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;
using Kranova.Net.Records;

namespace Kranova.Prizes;

/// <summary>
/// One event tag ("feature") of a grid: its picture and its name. Loads as a prize element does (texts at once, the
/// picture in a limited picture phase while active); a missing picture shows the default picture, which is never
/// destroyed, and is fetched again on the next activation.
/// </summary>
public sealed class FeatureElement : LoadReducedScrollElement
{
    /// <summary>The name has been filled; taps count only when set.</summary>
    public bool isLoading;

    /// <summary>The feature's name.</summary>
    public Text? m_FeatureName;

    /// <summary>The feature's picture.</summary>
    public RawImage? m_FeatureRawImage;

    /// <summary>The back panel.</summary>
    public Node? m_BackPanel;

    /// <summary>The button over the whole element.</summary>
    public Button? m_Button;

    /// <summary>Shown when the picture is missing.</summary>
    public Sprite? m_DefaultSprite;

    /// <summary>Name and picture have been loaded for <see cref="m_FeatureData"/>.</summary>
    public bool isLoadData;

    /// <summary>The tag shown.</summary>
    public EventTagResultData? m_FeatureData;

    /// <summary>The running load, or none.</summary>
    public Routine? m_CreateCoroutine;

    /// <summary>Run by a tap; set by the list that owns the element.</summary>
    public Action? OnClickAction;

    /// <summary>The picture is present.</summary>
    public bool isLoadImage;

    /// <summary>A picture-only reload is running.</summary>
    public bool isLoadingImage;

    /// <summary>Progress of the running load: 0 started, 1 name filled, 2 picture requested, 3 done.</summary>
    public int LoadingLevel;

    /// <summary>The running load gives up at its next check.</summary>
    public bool DoStopLoading;

    /// <summary>The picture shows a downloaded texture rather than the default picture.</summary>
    public bool existImage;

    static int _limitLoadingElementCount = 3;
    int _loadNumber;

    /// <summary>Elements fully loaded since the last reset.</summary>
    public static int PrizeElementCount { get; private set; }

    /// <summary>Elements now in their picture phase.</summary>
    public static int LoadingElementCount { get; private set; }

    /// <summary>How many feature elements may be in their picture phase at once; values below 1 store 1.</summary>
    public static int LimitLoadingElementCount
    {
        get => _limitLoadingElementCount;
        set => _limitLoadingElementCount = Math.Max(1, value);
    }

    /// <summary>A load routine is running.</summary>
    public bool IsRunCoroutine => m_CreateCoroutine is { IsDone: false };

    /// <summary>Resets <see cref="PrizeElementCount"/> to 0.</summary>
    public static void InitializeElementCount() => PrizeElementCount = 0;

    /// <summary>Puts every counter back to its first value.</summary>
    public static void ResetCounters()
    {
        PrizeElementCount = 0;
        LoadingElementCount = 0;
        _limitLoadingElementCount = 3;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        OnActiveAction = () =>
        {
            if (isLoadData) ReloadImage();
            else if (m_FeatureData != null) UpdateElements(m_FeatureData);
        };
        m_Button?.OnClick.AddListener(OnClick);
        ShowDefaultPicture();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (IsRunCoroutine && LoadingLevel <= 1) DoStopLoading = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _loadNumber++;
        ShowDefaultPicture();
    }

    void OnClick()
    {
        if (SceneManager.HasInstance && SceneManager.Instance.IsTransition) return;
        if (!isLoading) return;
        OnClickAction?.Invoke();
    }

    /// <summary>Shows or hides the back panel and the button.</summary>
    public void ElementsSetActive(bool active)
    {
        m_BackPanel?.SetActive(active);
        m_Button?.Node.SetActive(active);
    }

    /// <summary>Starts a full load of the element for a tag, on the network manager.</summary>
    public void UpdateElements(EventTagResultData data)
    {
        var number = ++_loadNumber;
        DoStopLoading = false;
        isLoadingImage = false;
        m_CreateCoroutine = null;
        var routine = NetworkManager.Instance.StartRoutine(DoUpdateElements(data, number));
        if (number == _loadNumber && !routine.IsDone) m_CreateCoroutine = routine;
    }

    bool IsCurrent(int number) => number == _loadNumber && !IsDestroyed;

    IEnumerator DoUpdateElements(EventTagResultData data, int number)
    {
        LoadingLevel = 0;
        isLoading = false;
        isLoadData = false;
        isLoadImage = false;
        yield return null;
        if (!IsCurrent(number)) yield break;

        if (m_FeatureData != null && m_FeatureData.image != data.image) ShowDefaultPicture();
        m_FeatureData = data;
        if (m_FeatureName != null) m_FeatureName.Value = data.name;
        isLoading = true;
        LoadingLevel = 1;

        while (LoadingElementCount >= LimitLoadingElementCount && !DoStopLoading && IsCurrent(number)) yield return null;
        if (!IsCurrent(number)) yield break;
        if (DoStopLoading)
        {
            DoStopLoading = false;
            m_CreateCoroutine = null;
            yield break;
        }

        LoadingElementCount++;
        yield return null;
        if (!IsCurrent(number))
        {
            LoadingElementCount--;
            yield break;
        }
        LoadingLevel = 2;
        if (DoStopLoading)
        {
            DoStopLoading = false;
            LoadingElementCount--;
            m_CreateCoroutine = null;
            yield break;
        }

        Texture? picture = null;
        yield return NetworkManager.Instance.DownloadImage(data.image, t => picture = t);
        if (!IsCurrent(number))
        {
            picture?.Dispose();
            LoadingElementCount--;
            yield break;
        }
        SetPicture(picture);
        yield return null;

        LoadingElementCount--;
        if (!IsCurrent(number)) yield break;
        LoadingLevel = 3;
        isLoadData = true;
        PrizeElementCount++;
        m_CreateCoroutine = null;
    }

    /// <summary>Fetches the picture again, alone, when the name is loaded but the picture is missing.</summary>
    public void ReloadImage()
    {
        if (isLoadImage || !isLoadData || isLoadingImage || m_FeatureData == null) return;
        isLoadingImage = true;
        NetworkManager.Instance.StartRoutine(DoReloadImage(m_FeatureData.image, _loadNumber));
    }

    IEnumerator DoReloadImage(string url, int number)
    {
        Texture? picture = null;
        yield return NetworkManager.Instance.DownloadImage(url, t => picture = t);
        if (!IsCurrent(number))
        {
            picture?.Dispose();
            yield break;
        }
        SetPicture(picture);
        isLoadingImage = false;
    }

    // A downloaded picture replaces the one shown; none brings the default picture back. Only downloads are destroyed.
    void SetPicture(Texture? picture)
    {
        if (picture == null || m_FeatureRawImage == null)
        {
            picture?.Dispose();
            ShowDefaultPicture();
            isLoadImage = false;
            return;
        }
        var old = m_FeatureRawImage.Texture;
        var wasDownloaded = existImage;
        m_FeatureRawImage.Texture = picture;
        m_FeatureRawImage.UvRect = new Rect(0, 0, 1, 1);
        if (wasDownloaded && old != picture) old?.Dispose();
        existImage = true;
        isLoadImage = true;
    }

    void ShowDefaultPicture()
    {
        if (m_FeatureRawImage == null) return;
        var old = m_FeatureRawImage.Texture;
        var wasDownloaded = existImage;
        m_FeatureRawImage.Texture = m_DefaultSprite?.Texture;
        m_FeatureRawImage.UvRect = m_DefaultSprite?.Uv ?? new Rect(0, 0, 1, 1);
        if (wasDownloaded && old != m_FeatureRawImage.Texture) old?.Dispose();
        existImage = false;
    }
}
