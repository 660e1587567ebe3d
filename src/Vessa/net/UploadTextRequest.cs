namespace Vessa.Net;

/// <summary>Uploads a text; the result is the HTTP status. A status outside 2xx is a failure.</summary>
public class UploadTextRequest : ServerRequest<long>
{
    public UploadTextRequest(string text, IRequestCompletedHandler<long>? completedHandler = null, IRequestErrorHandler<long>? errorHandler = null)
        : base(completedHandler, errorHandler, null)
    {
        UploadHandler = new UploadHandler(System.Text.Encoding.UTF8.GetBytes(text ?? string.Empty));
    }

    public override bool MapResponse(ServerWebRequest request, out long result)
    {
        result = request.ResponseCode;
        return IsSuccessStatus(request);
    }
}
