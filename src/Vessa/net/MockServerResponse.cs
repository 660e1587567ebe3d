namespace Vessa.Net;

/// <summary>A canned reply: what to deliver and after how long.</summary>
public sealed class MockServerResponse
{
    public const float DefaultDelay = 1.5f;

    public float Delay;
    public object? Response;
    public bool Log;

    public static MockServerResponse Const(object? response, float delay) => new() { Response = response, Delay = delay };

    public static MockServerResponse UploadSuccess() => Const(200L, DefaultDelay);
}
