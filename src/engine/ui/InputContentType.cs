namespace Corvane.Engine;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with one minus sign at the start.</summary>
    IntegerNumber,
    /// <summary>Any printable character, shown as '*'.</summary>
    Password,
}
