using Kiln.Json;

namespace Vessa.Net;

/// <summary>
/// A reply record with parts in a hand-built JSON form: after the field-name read, it is handed the
/// reply's own node to read those parts with their serializers.
/// </summary>
public interface IRawJsonReader
{
    void ReadRaw(JsonNode result);
}
