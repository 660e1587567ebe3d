using qmx.core.serialization.universal;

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

    /// <summary>The text the collection serializer writes for the list.</summary>
    public static MockServerResponse Serialize<T>(List<T> response, ICollectionSerializer<T> serializer, float delay)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        return Const(serializer.SerializeToString(response), delay);
    }

    /// <summary>The JSON text of a new node filled by the serializer.</summary>
    public static MockServerResponse Serialize<T>(T response, ISerializer<T> serializer, float delay)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        return Const(serializer.Serialize(response).ToJson(), delay);
    }
}
