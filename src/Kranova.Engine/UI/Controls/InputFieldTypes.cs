namespace Kranova.Engine.UI;

/// <summary>What an input field accepts and how it shows it; sets the line type, input type and validation.</summary>
public enum ContentType
{
    /// <summary>Any text.</summary>
    Standard,

    /// <summary>An optional leading minus and digits.</summary>
    IntegerNumber,

    /// <summary>An optional leading minus, digits and one decimal separator.</summary>
    DecimalNumber,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>The characters of an e-mail address, one '@'.</summary>
    EmailAddress,

    /// <summary>Any text, shown as mask characters; copying is refused.</summary>
    Password,

    /// <summary>Digits shown as mask characters.</summary>
    Pin,

    /// <summary>The line type, input type and validation as set one by one.</summary>
    Custom,
}

/// <summary>How typed text is shown.</summary>
public enum InputType
{
    /// <summary>As typed.</summary>
    Standard,

    /// <summary>As mask characters.</summary>
    Password,
}

/// <summary>Which characters an input field lets in.</summary>
public enum CharacterValidation
{
    /// <summary>Everything.</summary>
    None,

    /// <summary>Digits and a leading minus.</summary>
    Integer,

    /// <summary>Digits, a leading minus and one '.' or ','.</summary>
    Decimal,

    /// <summary>ASCII letters and digits.</summary>
    Alphanumeric,

    /// <summary>E-mail address characters.</summary>
    EmailAddress,
}

/// <summary>Whether an input field holds one line or several.</summary>
public enum LineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine,

    /// <summary>Wrapped lines; Enter submits.</summary>
    MultiLineSubmit,

    /// <summary>Wrapped lines; Enter starts a new line.</summary>
    MultiLineNewline,
}

/// <summary>Checks one character about to be inserted at <paramref name="charIndex"/>; returns it, another, or '\0' to refuse.</summary>
public delegate char OnValidateInput(string text, int charIndex, char addedChar);
