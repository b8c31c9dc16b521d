using System.Collections;
using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.UI;
using Kranova.Net;

namespace Kranova.Prizes;

/// <summary>
/// The state every numbered-load grid element shows its lists: how far its load has come, its button and the tap's
/// action. The loads themselves are <see cref="NumberedLoadElement{TElement, TData}"/>'s.
/// </summary>
public abstract class NumberedLoadElement : LoadReducedScrollElement
{
    /// <summary>The texts have been filled; taps count only when set.</summary>
    public bool isLoading;

    /// <summary>The element's back panel.</summary>
    public Node? m_BackPanel;

    /// <summary>The button over the whole element.</summary>
    public Button? m_Button;

    /// <summary>Texts and picture have been loaded for the data shown.</summary>
    public bool isLoadData;

    /// <summary>The running load, or none.</summary>
    public Routine? m_CreateCoroutine;

    /// <summary>Run by a tap; set by the list that owns the element.</summary>
    public Action? OnClickAction;

    /// <summary>The picture is present.</summary>
    public bool isLoadImage;

    /// <summary>A picture-only reload is running.</summary>
    public bool isLoadingImage;

    /// <summary>Progress of the running load: 0 started, 1 texts filled, 2 picture requested, 3 done.</summary>
    public int LoadingLevel;

    /// <summary>The running load gives up at its next check.</summary>
    public bool DoStopLoading;

    /// <summary>A load routine is running.</summary>
    public bool IsRunCoroutine => m_CreateCoroutine is { IsDone: false };

    private protected NumberedLoadElement() { }
}

/// <summary>
/// A grid element that loads in numbered steps: its texts at once, then its picture in a limited picture phase while
/// active. Every full load gets the next number, and only the newest may write texts, pictures, the stop flag or the
/// handle: a late download of an earlier item is thrown away. The counters are kept per element kind
/// (<typeparamref name="TElement"/>), so prize and feature cards queue apart.
/// </summary>
public abstract class NumberedLoadElement<TElement, TData> : NumberedLoadElement
    where TElement : NumberedLoadElement<TElement, TData>
    where TData : class
{
    static int _limitLoadingElementCount = 3;

    // Every full load gets the next number; only the newest may write texts, pictures, the stop flag or the handle.
    int _loadNumber;

    /// <summary>Elements of this kind fully loaded since the last reset.</summary>
    public static int PrizeElementCount { get; private set; }

    /// <summary>Elements of this kind now in their picture phase.</summary>
    public static int LoadingElementCount { get; private set; }

    /// <summary>How many elements of this kind may be in their picture phase at once; values below 1 store 1.</summary>
    public static int LimitLoadingElementCount
    {
        get => _limitLoadingElementCount;
        set => _limitLoadingElementCount = Math.Max(1, value);
    }

    /// <summary>The data shown, or none.</summary>
    protected abstract TData? ShownData { get; }

    /// <summary>Resets <see cref="PrizeElementCount"/> to 0.</summary>
    public static void InitializeElementCount() => PrizeElementCount = 0;

    /// <summary>Puts every counter back to its first value (a new run of the app, or of a test).</summary>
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
        OnActiveAction = OnActivated;
        m_Button?.OnClick.AddListener(OnClick);
    }

    void OnActivated()
    {
        if (isLoadData) ReloadImage();
        else if (ShownData is { } data) UpdateElements(data);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // Scrolled out, or hidden, before its picture phase: give the place in the queue up.
        if (IsRunCoroutine && LoadingLevel <= 1) DoStopLoading = true;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => _loadNumber++;

    void OnClick()
    {
        if (SceneManager.HasInstance && SceneManager.Instance.IsTransition) return;
        if (!isLoading) return;
        OnClickAction?.Invoke();
        OnClicked();
    }

    /// <summary>Runs after <see cref="OnClickAction"/> on a tap that counts.</summary>
    protected virtual void OnClicked() { }

    /// <summary>Starts a full load of the element. The load runs on the network manager, so it outlives the element's deactivation.</summary>
    public void UpdateElements(TData data)
    {
        if (IsRunCoroutine) OnLoadReplaced();
        var number = ++_loadNumber;
        DoStopLoading = false;
        isLoadingImage = false;
        m_CreateCoroutine = null;
        var routine = NetworkManager.Instance.StartRoutine(DoUpdateElements(data, number));
        if (number == _loadNumber && !routine.IsDone) m_CreateCoroutine = routine;
    }

    /// <summary>The load with this number is the newest and the element still exists.</summary>
    protected bool IsCurrent(int number) => number == _loadNumber && !IsDestroyed;

    /// <summary>A running load is about to be replaced by a new one.</summary>
    protected virtual void OnLoadReplaced() { }

    /// <summary>Takes the data and fills the texts, at the start of a load.</summary>
    protected abstract void FillData(TData data);

    /// <summary>Called on taking a place in the picture phase, a frame before <see cref="LoadExtras"/>.</summary>
    protected virtual void OnPicturePhase(TData data) { }

    /// <summary>What the picture phase loads before the picture, or null for nothing (no frame is spent then).</summary>
    protected virtual IEnumerator? LoadExtras(TData data, int number) => null;

    /// <summary>The address of the data's picture.</summary>
    protected abstract string PictureAddress(TData data);

    /// <summary>Shows a downloaded picture (or none, after a failed download) fetched from this address.</summary>
    protected abstract void SetPicture(Texture? picture, string url);

    IEnumerator DoUpdateElements(TData data, int number)
    {
        LoadingLevel = 0;
        isLoading = false;
        isLoadData = false;
        isLoadImage = false;
        yield return null;
        if (!IsCurrent(number)) yield break;

        FillData(data);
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
        OnPicturePhase(data);
        yield return null;
        if (!IsCurrent(number))
        {
            LoadingElementCount--;
            yield break;
        }

        var extras = LoadExtras(data, number);
        if (extras != null) yield return extras;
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

        var url = PictureAddress(data);
        Texture? picture = null;
        yield return NetworkManager.Instance.DownloadImage(url, t => picture = t);
        if (!IsCurrent(number))
        {
            picture?.Dispose();
            LoadingElementCount--;
            yield break;
        }
        SetPicture(picture, url);
        yield return null;

        LoadingElementCount--;
        if (!IsCurrent(number)) yield break;
        LoadingLevel = 3;
        isLoadData = true;
        PrizeElementCount++;
        m_CreateCoroutine = null;
    }

    /// <summary>Fetches the picture again, alone, when the texts are loaded but the picture is missing.</summary>
    public void ReloadImage()
    {
        if (isLoadImage || !isLoadData || isLoadingImage || ShownData is not { } data) return;
        isLoadingImage = true;
        NetworkManager.Instance.StartRoutine(DoReloadImage(PictureAddress(data), _loadNumber));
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
        SetPicture(picture, url);
        isLoadingImage = false;
    }
}
