namespace Kranova.Net.Records;

/// <summary>A reply that says whether the server accepted the request; the replies with more derive from it.</summary>
public abstract class ApiResult
{
    /// <summary>The "result" value.</summary>
    public bool result;

    /// <summary>True when the server accepted the request.</summary>
    public bool Result { get => result; set => result = value; }
}

/// <summary>A reply that, when refused, carries a code and a text for the dialog.</summary>
public abstract class RefusableResult : ApiResult
{
    /// <summary>The "error_code" value.</summary>
    public string error_code = "";
    /// <summary>The "error_message" value.</summary>
    public string error_message = "";

    /// <summary>The refusal code, shown as the dialog caption.</summary>
    public string ErrorCode { get => error_code; set => error_code = value; }

    /// <summary>The refusal text, shown as the dialog text.</summary>
    public string ErrorMessage { get => error_message; set => error_message = value; }
}

/// <summary>The token complaint nested in some replies.</summary>
public sealed class InvalidTokenError
{
    /// <summary>The "token" value.</summary>
    public string token = "";

    /// <summary>The refused token text.</summary>
    public string Token { get => token; set => token = value; }
}

/// <summary>A reply that only says whether the server accepted the request.</summary>
public sealed class SimpleResult : ApiResult;

/// <summary>The reply of "/users/changeTicketAutoUse".</summary>
public sealed class SelectedPlayPaymentResult : ApiResult;

/// <summary>The reply of "/auth/isValidToken": true while the stored API token is valid.</summary>
public sealed class IsValidTokenResult : ApiResult;

/// <summary>The reply of "/auth/logout".</summary>
public sealed class LogoutResult : ApiResult;

/// <summary>The reply of "/plays/errorRetry/{0}/{1}".</summary>
public sealed class PlayErrorRetryResult : ApiResult;

/// <summary>The reply of "/users/phoneNumberCheckStatus".</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "A fixed name: the record is named after its API, as the other records are.")]
public sealed class phoneNumberCheckStatus : ApiResult;

/// <summary>The reply of "/auth/checkToken".</summary>
public sealed class CheckTokenResult : ApiResult
{
    /// <summary>The "status" value.</summary>
    public string status = "";
    /// <summary>The "login_type" value.</summary>
    public string login_type = "";
    /// <summary>The "error_code" value.</summary>
    public string error_code = "";
    /// <summary>The "error_message" value.</summary>
    public string error_message = "";

    /// <summary>"quit" when the account has ended.</summary>
    public string Status { get => status; set => status = value; }

    /// <summary>"normal" when the account has an e-mail sign-in.</summary>
    public string LoginType { get => login_type; set => login_type = value; }

    /// <summary>The refusal code, shown as the dialog caption.</summary>
    public string ErrorCode { get => error_code; set => error_code = value; }

    /// <summary>The refusal text, shown as the dialog text.</summary>
    public string ErrorMassage { get => error_message; set => error_message = value; }
}

/// <summary>The reply of "/auth/guest".</summary>
public sealed class GuestResult : ApiResult
{
    /// <summary>The "token" value.</summary>
    public string token = "";

    /// <summary>The guest token.</summary>
    public string Token { get => token; set => token = value; }
}

/// <summary>The reply of the sign-in requests.</summary>
public sealed class LoginResult : RefusableResult
{
    /// <summary>The "data" value.</summary>
    public string data = "";

    /// <summary>The new API token.</summary>
    public string Token { get => data; set => data = value; }
}

/// <summary>The reply of "/users/add".</summary>
public sealed class UsersAddResult : RefusableResult
{
    /// <summary>The "app_key" value.</summary>
    public string app_key = "";

    /// <summary>The account key the client stores.</summary>
    public string AppKey { get => app_key; set => app_key = value; }
}

/// <summary>The reply of "/users/old_app_handover".</summary>
public sealed class UsersOldAppHandoverResult : RefusableResult
{
    /// <summary>The "app_key" value.</summary>
    public string app_key = "";

    /// <summary>The account key the client stores.</summary>
    public string AppKey { get => app_key; set => app_key = value; }
}

/// <summary>The reply of the user-id-hash request.</summary>
public sealed class UserIdHashResult : ApiResult
{
    /// <summary>The "data" value.</summary>
    public string data = "";

    /// <summary>The user's public identifier.</summary>
    public string UserIdHash { get => data; set => data = value; }
}

/// <summary>The reply of "/users/getUserProfiles".</summary>
public sealed class GetUserProfilesResult : ApiResult
{
    /// <summary>The "is_sms_check" value.</summary>
    public bool is_sms_check;
    /// <summary>The "subscription_user" value.</summary>
    public bool subscription_user;
    /// <summary>The "is_first_delivery" value.</summary>
    public bool is_first_delivery;
    /// <summary>The "login_type" value.</summary>
    public string login_type = "";

    /// <summary>The phone number is verified.</summary>
    public bool IsSmsCheck { get => is_sms_check; set => is_sms_check = value; }

    /// <summary>The user has a subscription.</summary>
    public bool SubscriptionUser { get => subscription_user; set => subscription_user = value; }

    /// <summary>The user has not had a delivery yet.</summary>
    public bool IsFirstDelivery { get => is_first_delivery; set => is_first_delivery = value; }

    /// <summary>"normal" turns a guest into an e-mail user.</summary>
    public string LoginType { get => login_type; set => login_type = value; }
}
