namespace Kiln.Text;

/// <summary>A link of rich text: its identifier and the elements it covers, [<see cref="First"/>, <see cref="End"/>).</summary>
public sealed class TextLink
{
    internal TextLink(string id, int first)
    {
        Id = id;
        First = first;
        End = first;
    }

    public string Id { get; }
    public int First { get; }
    public int End { get; internal set; }
}
