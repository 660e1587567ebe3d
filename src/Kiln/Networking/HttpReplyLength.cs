using System.Globalization;

namespace Kiln.Networking;

/// <summary>The one check both request layers make of a reply's declared length.</summary>
public static class HttpReplyLength
{
    public const string InvalidError = "The reply has an invalid Content-Length";

    /// <summary>
    /// False when the reply names a Content-Length that is not one non-negative whole number:
    /// the client would otherwise ignore it and take whatever body came as the whole reply.
    /// </summary>
    public static bool IsValid(HttpResponseMessage response)
    {
        ArgumentNullException.ThrowIfNull(response);
        if (!response.Content.Headers.NonValidated.TryGetValues("Content-Length", out var values)) return true;
        var count = 0;
        foreach (var value in values)
        {
            if (++count > 1 || !long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return false;
        }
        return true;
    }
}
