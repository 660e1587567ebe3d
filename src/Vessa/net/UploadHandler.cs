namespace Vessa.Net;

/// <summary>The body a request sends: raw bytes, handed over as they are.</summary>
public sealed class UploadHandler
{
    public UploadHandler(byte[] data) => Data = data ?? [];

    public byte[] Data { get; }
}
