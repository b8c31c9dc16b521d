using Kranova.App;
using Kranova.Engine;
using Kranova.Engine.Storage;
using Kranova.Engine.UI;

namespace Kranova.Account;

/// <summary>
/// The login menu's previous-login panel: shows a working copy of the button of the method last used, or a
/// decorative icon when none is stored. Also the store of that method ("login_type").
/// </summary>
public sealed class HighlightCurrentLoginMethod : Component
{
    /// <summary>The decorative icon shown when no method is highlighted.</summary>
    public Node? m_Icon;

    /// <summary>The panel that shows the previous login method.</summary>
    public Node? m_PreviousLoginPanel;

    /// <summary>The panel's caption.</summary>
    public Text? m_PreviousLoginMethodCaption;

    /// <summary>The entries, one per method that can be highlighted.</summary>
    public List<LoginButtonImage> m_LoginButtonList = [];

    /// <summary>The entry shown now, or null.</summary>
    public LoginButtonImage? m_HighlightedLoginButton;

    /// <summary>True while the previous-login panel shows.</summary>
    public bool isShowPreviousLogin;

    /// <summary>The stored login type; <see cref="LoginTypes.NONE"/> when none is stored.</summary>
    public static LoginTypes GetCurrentLoginType() => (LoginTypes)Prefs.GetInt(DF.PREFS_KEY_LOGIN_TYPE, (int)LoginTypes.NONE);

    /// <summary>Stores the login type and saves.</summary>
    public static void SaveCurrentLoginType(LoginTypes type)
    {
        Prefs.SetInt(DF.PREFS_KEY_LOGIN_TYPE, (int)type);
        Prefs.Save();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Icon?.SetActive(true);
        m_PreviousLoginPanel?.SetActive(false);
        foreach (var entry in m_LoginButtonList) entry.m_Button?.Node.SetActive(false);
        if (m_PreviousLoginMethodCaption != null) m_PreviousLoginMethodCaption.Value = LocalizedText.Current.previous_login_method_text;
    }

    /// <summary>Shows the copy of the stored method's button in the panel, or the icon when the list has none for it.</summary>
    public void HighlightCurrentLoginButton()
    {
        foreach (var entry in m_LoginButtonList) entry.m_Button?.Node.SetActive(false);
        var current = GetCurrentLoginType();
        var found = m_LoginButtonList.FirstOrDefault(e => e.m_LoginType == current);
        m_HighlightedLoginButton = found;
        if (found?.m_Button is { } copy && found.m_LinkedButton is { } linked)
        {
            copy.OnClick.RemoveAllListeners();
            copy.OnClick.AddListener(() => linked.OnClick.Invoke());
            var from = linked.Node.GetComponentInChildren<Text>(includeInactive: true);
            var to = copy.Node.GetComponentInChildren<Text>(includeInactive: true);
            if (from != null && to != null) to.Value = from.Value;
            copy.Node.SetActive(true);
            m_PreviousLoginPanel?.SetActive(true);
            m_Icon?.SetActive(false);
            isShowPreviousLogin = true;
            return;
        }
        m_PreviousLoginPanel?.SetActive(false);
        m_Icon?.SetActive(true);
        isShowPreviousLogin = false;
    }
}
