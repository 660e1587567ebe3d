using System.Text;

namespace Vessa.Net;

/// <summary>Buffers the reply body; the text is the body read as UTF-8.</summary>
public sealed class DownloadHandler
{
    private byte[] _data = [];
    private string? _text;

    /// <summary>Whether the whole body has arrived.</summary>
    public bool IsDone { get; private set; }

    public byte[] Data => _data;

    /// <summary>The body as UTF-8 text; empty until it has arrived.</summary>
    public string Text => _text ??= Encoding.UTF8.GetString(_data);

    internal void Complete(byte[] data)
    {
        _data = data ?? [];
        _text = null;
        IsDone = true;
    }
}
