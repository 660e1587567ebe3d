using System.Text;

namespace Kiln.Text;

/// <summary>Helpers for text that is shown through rich-text labels.</summary>
public static class RichText
{
    /// <summary>
    /// Makes outside text (player names, chat) safe to put into markup: it then shows exactly as
    /// typed and cannot open tags. Null gives an empty string.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.AsSpan().IndexOfAny('<', '>', '&') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        foreach (var ch in text)
        {
            switch (ch)
            {
                case '<': sb.Append("&lt;"); break;
                case '>': sb.Append("&gt;"); break;
                case '&': sb.Append("&amp;"); break;
                default: sb.Append(ch); break;
            }
        }
        return sb.ToString();
    }
}
