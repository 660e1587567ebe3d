using qmx.core.extensions;

namespace Vessa.HeaderBar;

/// <summary>
/// The text of a number, made again only when the number changes: the header rebuilds its record
/// every frame, and a steady frame must not make new strings.
/// </summary>
internal sealed class CachedText
{
    private readonly Func<long, string> _format;
    private long _value;
    private string? _text;

    public CachedText(Func<long, string> format) => _format = format;

    public string Of(long value)
    {
        if (_text == null || value != _value)
        {
            _value = value;
            _text = _format(value);
        }
        return _text;
    }

    /// <summary>Digits below 1,000, thousands separated by "," from 1,000 on.</summary>
    public static CachedText Pretty() => new(static v => v.PrettyString(1000));
}
