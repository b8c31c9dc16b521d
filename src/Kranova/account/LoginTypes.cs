namespace Kranova.Account;

/// <summary>The sign-in methods, stored as an int under "login_type".</summary>
public enum LoginTypes
{
    /// <summary>Sign in with Apple.</summary>
    APPLE = 0,

    /// <summary>Facebook login.</summary>
    FACEBOOK = 1,

    /// <summary>LINE login.</summary>
    LINE = 2,

    /// <summary>E-mail login, or a guest account that has become a normal account.</summary>
    MAIL = 3,

    /// <summary>Guest login.</summary>
    GUEST = 4,

    /// <summary>Nothing saved yet.</summary>
    NONE = 20,
}
