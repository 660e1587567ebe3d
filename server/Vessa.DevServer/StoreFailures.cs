namespace Vessa.DevServer;

/// <summary>A change the store could not commit is answered 503: the client keeps its data and tries again later.</summary>
public static class StoreFailures
{
    public static IApplicationBuilder UseStoreFailures(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (StoreFailedException) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            await Replies.Failure(context, StatusCodes.Status503ServiceUnavailable, 5, "The server could not save the change; nothing was changed")
                .ExecuteAsync(context);
        }
    });
}
