namespace Platform;

/// <summary>An account the social network offers at log-in.</summary>
public sealed record SocialAccount(string SocialId, string FirstName, string LastName, string Email);

/// <summary>
/// The outcome of a log-in: an error text, or cancelled, or logged in. <see cref="RawResult"/> is the
/// SDK's own reply text, which, as a real SDK's, holds the access token: never log, show or send it.
/// </summary>
public sealed record SocialLogInResult(string Error, bool Cancelled, string RawResult = "")
{
    public bool Succeeded => Error.Length == 0 && !Cancelled;

    // The raw result stays out of every log line that prints the record.
    public override string ToString() => $"SocialLogInResult {{ Error = {Error}, Cancelled = {Cancelled} }}";
}

/// <summary>
/// The reply of a Graph request: an error text, or the reply's result dictionary (texts, numbers and
/// booleans, lists as <see cref="IReadOnlyList{T}"/> of objects, nested objects as dictionaries).
/// </summary>
public sealed record SocialGraphResult(string Error, IReadOnlyDictionary<string, object?>? ResultDictionary);

/// <summary>
/// The social network's SDK as the game calls it: initialise, app activation, log in with read
/// permissions, the session's user id, Graph requests, log out. Every callback runs on the main thread.
/// </summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }

    /// <summary>A session is held (a social id and its token).</summary>
    bool IsLoggedIn { get; }

    /// <summary>The social id of the session's access token; empty when logged out.</summary>
    string UserId { get; }

    void Initialize(Action done);

    void ActivateApp();

    /// <summary>Asks the player to pick an account and grant the permissions.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLogInResult> done);

    /// <summary>Renews the session of the kept social id without asking the player; false when there is none or it fails.</summary>
    void RenewSession(Action<bool> done);

    void LogOut();

    /// <summary>A GET of the Graph for the session's account, for example "/me?fields=first_name".</summary>
    void GraphRequest(string query, Action<SocialGraphResult> done);
}

/// <summary>Where the player picks the account to log in with: the id, or null for Cancel.</summary>
public interface ISocialAccountChooser
{
    void Choose(IReadOnlyList<SocialAccount> accounts, Action<string?> chosen);
}

/// <summary>Answers the log-in dialog without a player: always the given account, or Cancel when none is given.</summary>
public sealed class ScriptedAccountChooser(string? socialId) : ISocialAccountChooser
{
    public int Asked { get; private set; }

    public void Choose(IReadOnlyList<SocialAccount> accounts, Action<string?> chosen)
    {
        Asked++;
        chosen(socialId != null && accounts.Any(a => a.SocialId == socialId) ? socialId : null);
    }
}

/// <summary>The other platform's sign-in; no instance exists on this one, so its views stay hidden.</summary>
public interface IAppleSignIn
{
    bool IsAvailable { get; }
}
