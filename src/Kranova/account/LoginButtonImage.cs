using Kranova.Engine.UI;

namespace Kranova.Account;

/// <summary>One entry of the previous-login panel: the copy shown there and the real method button it stands for.</summary>
public sealed class LoginButtonImage
{
    /// <summary>The method this entry stands for.</summary>
    public LoginTypes m_LoginType = LoginTypes.MAIL;

    /// <summary>The copy shown in the previous-login panel.</summary>
    public Button? m_Button;

    /// <summary>The real method button.</summary>
    public Button? m_LinkedButton;

    /// <summary>The method this entry stands for.</summary>
    public LoginTypes LoginType => m_LoginType;

    /// <summary>The copy shown in the previous-login panel.</summary>
    public Button? Button => m_Button;

    /// <summary>The real method button.</summary>
    public Button? LinkedButton => m_LinkedButton;
}
