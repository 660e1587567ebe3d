using Kiln.Json;
using qmx.core.serialization.universal;

namespace Vessa.Net;

/// <summary>A plain verdict reply: whether it worked and a message.</summary>
public class BasicResponse
{
    public bool Success;
    public string Message = string.Empty;

    /// <summary>Reads "Success" and "Message" tolerantly; writes nothing, since the client never sends one.</summary>
    public sealed class Serializer : ISerializer<BasicResponse>
    {
        public const string KeySuccess = "Success";
        public const string KeyMessage = "Message";

        public void Serialize(BasicResponse value, JsonNode jsonData) { }

        public BasicResponse Deserialize(JsonNode jsonData) => new()
        {
            Success = jsonData?[KeySuccess].TryBool() ?? false,
            Message = jsonData?[KeyMessage].TryString() ?? string.Empty,
        };
    }
}
