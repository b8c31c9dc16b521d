namespace Kranova.Net;

/// <summary>The busy overlay and the two error dialogs, as the requests use them.</summary>
internal interface INetworkUi
{
    /// <summary>True while the overlay shows.</summary>
    bool IsOverlayVisible { get; }

    /// <summary>True while the overlay's object is active.</summary>
    bool IsOverlayActive { get; }

    /// <summary>Shows the overlay (not transparent).</summary>
    void ShowOverlay();

    /// <summary>Hides the overlay (not forced).</summary>
    void HideOverlay();

    /// <summary>Makes sure the shared dialog exists before a request needs it.</summary>
    void PrepareDialogs();

    /// <summary>The network error dialog with its retry button; <paramref name="onClosed"/> runs however it closes.</summary>
    void ShowNetworkError(string errorCode, Action onClosed);

    /// <summary>The server error dialog, which only its contact button closes.</summary>
    void ShowServerError(Action onClosed);
}
