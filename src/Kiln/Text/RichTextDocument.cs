namespace Kiln.Text;

/// <summary>Text after markup: the visible elements, their styles, inline sprite names and links.</summary>
public sealed class RichTextDocument
{
    internal readonly List<TextElement> ElementList = [];
    internal readonly List<TextStyle> StyleList = [];
    internal readonly List<string> SpriteList = [];
    internal readonly List<TextLink> LinkList = [];

    public IReadOnlyList<TextElement> Elements => ElementList;
    public IReadOnlyList<TextStyle> Styles => StyleList;
    public IReadOnlyList<string> SpriteNames => SpriteList;
    public IReadOnlyList<TextLink> Links => LinkList;

    /// <summary>True when the source was cut at the length limit.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>The visible characters (sprites left out), for tests and diagnostics.</summary>
    public string VisibleText()
    {
        var sb = new System.Text.StringBuilder(ElementList.Count);
        foreach (var e in ElementList)
        {
            if (!e.IsSprite) sb.Append(char.ConvertFromUtf32(e.Codepoint));
        }
        return sb.ToString();
    }

    internal void Clear()
    {
        ElementList.Clear();
        StyleList.Clear();
        SpriteList.Clear();
        LinkList.Clear();
        Truncated = false;
    }
}
