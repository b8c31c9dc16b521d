namespace Kranova.Game;

/// <summary>
/// The decision chain of a play inside the game scene: what the play and reserve buttons start, and the socket's
/// start and end of a play. The scene hands these over as they come; without a flow they change nothing.
/// </summary>
public interface IGamePlayFlow
{
    /// <summary>The play or the reserve button was pressed (never during a scene change).</summary>
    void OnPlayPressed();

    /// <summary>The user's turn has come (true) or was lost (false).</summary>
    void OnPlayStartReady(bool ok);

    /// <summary>The server's answer to a start request.</summary>
    void OnPlayStart(bool ok);

    /// <summary>The play has really started (true) or not.</summary>
    void OnPlayStarting(bool ok);

    /// <summary>The start failed on the server.</summary>
    void OnPlayStartingError();

    /// <summary>A play on the booth won.</summary>
    void OnSuccess();

    /// <summary>A play on the booth is over.</summary>
    void OnEnd();

    /// <summary>The answer to a keep.</summary>
    void OnBoothKeep(bool ok);

    /// <summary>The point-charge window closed while the user was in the booth (true when points were charged).</summary>
    void OnChargeWindowClosed(bool charged);
}
