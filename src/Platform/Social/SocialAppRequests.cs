namespace Platform;

/// <summary>What the social network's app-request dialog answered: cancelled, or the chosen recipients' social ids.</summary>
public sealed record AppRequestResult(bool Cancelled, IReadOnlyList<string>? To, string Error = "");

/// <summary>The social network's dialog that sends the game's invitation to friends the player picks.</summary>
public interface ISocialAppRequests
{
    void AppRequest(string message, string title, int maxRecipients, Action<AppRequestResult> done);
}

/// <summary>Answers app requests without a player: the given recipients, or cancelled when none are given.</summary>
public sealed class ScriptedAppRequests(params string[] recipients) : ISocialAppRequests
{
    public List<(string Message, string Title, int MaxRecipients)> Asked { get; } = [];

    public void AppRequest(string message, string title, int maxRecipients, Action<AppRequestResult> done)
    {
        Asked.Add((message, title, maxRecipients));
        done(recipients.Length == 0 ? new AppRequestResult(true, null) : new AppRequestResult(false, recipients.Take(maxRecipients).ToArray()));
    }
}

/// <summary>A network without app requests: every request answers cancelled, with the reason.</summary>
public sealed class NoAppRequests : ISocialAppRequests
{
    public const string Reason = "No app requests on this platform";

    public void AppRequest(string message, string title, int maxRecipients, Action<AppRequestResult> done) => done(new AppRequestResult(true, null, Reason));
}
