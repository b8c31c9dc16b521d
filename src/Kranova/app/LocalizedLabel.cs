using Kranova.Engine;
using Kranova.Engine.UI;

namespace Kranova.App;

/// <summary>
/// A label showing one of the language's texts: set when it is made, and again by <see cref="UpdateAll"/> once the
/// language has changed.
/// </summary>
public sealed class LocalizedLabel : Component
{
    /// <summary>The label.</summary>
    public Text? m_Text;

    /// <summary>Which text of the language it shows.</summary>
    public Func<LocalizedText, string>? m_Pick;

    /// <summary>What follows the text (a mark such as " ›").</summary>
    public string m_Suffix = "";

    /// <summary>Sets the label from the current language.</summary>
    public void UpdateText()
    {
        if (m_Text != null && m_Pick != null) m_Text.Value = m_Pick(LocalizedText.Current) + m_Suffix;
    }

    /// <summary>Makes <paramref name="text"/> show the text <paramref name="pick"/> chooses, now and after each language change.</summary>
    public static Text Bind(Text text, Func<LocalizedText, string> pick, string suffix = "")
    {
        var label = text.Node.GetComponent<LocalizedLabel>() ?? text.Node.AddComponent<LocalizedLabel>();
        label.m_Text = text;
        label.m_Pick = pick;
        label.m_Suffix = suffix;
        label.UpdateText();
        return text;
    }

    /// <summary>Sets every such label under <paramref name="root"/> again, shown or not.</summary>
    public static void UpdateAll(Node root)
    {
        foreach (var label in root.GetComponentsInChildren<LocalizedLabel>(true)) label.UpdateText();
    }
}
