using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vessa.DevServer;

/// <summary>
/// Replies in the client's wire form: PascalCase members as the records declare them, and the success
/// envelope {"Result", "Success", "Message"} with Message false. With the broken-body switch on, the
/// body is not JSON at all.
/// </summary>
public static class Replies
{
    public const string BrokenBody = "<html>not the reply you expected";

    /// <summary>Member names as declared; ASP.NET's default would turn them into camelCase.</summary>
    public static readonly JsonSerializerOptions Wire = new() { PropertyNamingPolicy = null, DictionaryKeyPolicy = null };

    public static IResult Envelope(HttpContext context, object? result, int status = StatusCodes.Status200OK) =>
        Json(context, new JsonObject
        {
            ["Result"] = result is JsonNode node ? node : JsonSerializer.SerializeToNode(result, Wire),
            ["Success"] = true,
            ["Message"] = false,
        }, status);

    /// <summary>A failed envelope; the error code and text are extra members for people reading the traffic.</summary>
    public static IResult Failure(HttpContext context, int status, long errorCode, string error) =>
        Json(context, new JsonObject
        {
            ["Result"] = null,
            ["Success"] = false,
            ["Message"] = false,
            ["ErrorCode"] = errorCode,
            ["Error"] = error,
        }, status);

    public static IResult Json(HttpContext context, JsonNode body, int status = StatusCodes.Status200OK)
    {
        var faults = context.RequestServices.GetRequiredService<FaultSwitches>().Current;
        if (faults.BrokenBody) return Results.Text(BrokenBody, "application/json", statusCode: status);
        return Results.Text(body.ToJsonString(Wire), "application/json", statusCode: status);
    }
}
