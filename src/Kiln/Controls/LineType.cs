namespace Kiln.Controls;

/// <summary>How an input field treats Enter.</summary>
public enum LineType
{
    /// <summary>One line; Enter submits.</summary>
    SingleLine,
    /// <summary>Wrapped lines; Enter submits.</summary>
    MultiLineSubmit,
    /// <summary>Wrapped lines; Enter starts a new line.</summary>
    MultiLineNewline,
}
