namespace Kranova.Hall.Accounts;

/// <summary>An account as the hall keeps it (never with its secrets in clear).</summary>
public sealed record HallUser(long Id, string Kind, string DisplayName, string? Email, string? PasswordHash, string? InstallationUuid,
    string Language, string Status, bool TicketAutoUse, bool SmsChecked, bool Subscription, DateTimeOffset CreatedAt)
{
    /// <summary>"normal" once the account has an e-mail sign-in, else "guest" or the provider's name.</summary>
    public string LoginType => Email is not null ? "normal" : Kind;

    public override string ToString() => $"user {Id}";
}

/// <summary>The state of an API token.</summary>
public enum TokenState { Valid, Unknown, Expired, Revoked, Closed }

/// <summary>An API token looked up.</summary>
public sealed record TokenCheck(TokenState State, HallUser? User);

/// <summary>A sign-in: the new API token and login cookie value, or a refusal.</summary>
public sealed record SignIn(bool Ok, string Token, string WebSession, long UserId, string ErrorCode, string ErrorMessage)
{
    public static SignIn Refused(string code, string message) => new(false, "", "", 0, code, message);

    public override string ToString() => Ok ? $"sign-in of user {UserId}" : $"refused: {ErrorCode}";
}

/// <summary>An account key handed out, or a refusal.</summary>
public sealed record KeyOutcome(bool Ok, string AccountKey, string ErrorCode, string ErrorMessage)
{
    public static KeyOutcome Refused(string code, string message) => new(false, "", code, message);

    public override string ToString() => Ok ? "account key issued" : $"refused: {ErrorCode}";
}

/// <summary>The result of registering an e-mail sign-in.</summary>
public sealed record RegisterOutcome(bool Ok, string Error, long UserId);
