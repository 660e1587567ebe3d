namespace Platform;

/// <summary>An account the social network offers at log-in.</summary>
public sealed record SocialAccount(string SocialId, string FirstName, string LastName, string Email);

/// <summary>The player's own record ("/me"); missing fields are empty.</summary>
public sealed record SocialMe(string SocialId, string FirstName, string LastName, string Email);

/// <summary>A friend who plays the game.</summary>
public sealed record SocialFriend(string SocialId, string FirstName, string LastName);

/// <summary>The outcome of a log-in: an error text, or cancelled, or logged in. It never carries the token.</summary>
public sealed record SocialLogInResult(string Error, bool Cancelled)
{
    public bool Succeeded => Error.Length == 0 && !Cancelled;
}

/// <summary>
/// The social network's SDK as the game calls it: initialise, log in with read permissions, the
/// session's user id, the player's record and friends, log out. Every callback runs on the main thread.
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

    /// <summary>The player's record; null on failure.</summary>
    void GetMe(Action<SocialMe?> done);

    /// <summary>The friends who play; null on failure.</summary>
    void GetFriends(Action<IReadOnlyList<SocialFriend>?> done);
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
