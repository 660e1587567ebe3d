using System.Text.Json;

namespace Vessa.DevServer;

/// <summary>
/// The social network the back-end plays: its accounts, their friendships, and the computer players
/// among them with their fixed user ids and game profiles. Read from "social/accounts.json".
/// </summary>
public sealed class SocialFixture
{
    public const string RelativePath = "social/accounts.json";

    /// <summary>The region of a player who names none, and of every account made by registration.</summary>
    public const string DefaultRegion = "EU";

    public sealed class Account
    {
        public string SocialId { get; set; } = string.Empty;
        public string FirstName { get; set; } = string.Empty;
        public string LastName { get; set; } = string.Empty;
        public string Email { get; set; } = string.Empty;
        public List<string> Friends { get; set; } = [];
        /// <summary>Where the player plays from; the local ranking holds the players of one region.</summary>
        public string Region { get; set; } = DefaultRegion;
        /// <summary>Set for a computer player: nobody logs in as it, its profile is seeded.</summary>
        public ComputerProfile? Computer { get; set; }
    }

    public sealed class ComputerProfile
    {
        public string UserId { get; set; } = string.Empty;
        public int Stars { get; set; }
        public long Exp { get; set; }
    }

    private sealed class File
    {
        public List<Account> Accounts { get; set; } = [];
    }

    private readonly Dictionary<string, Account> _bySocialId = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Account> _byUserId = new(StringComparer.Ordinal);

    public SocialFixture(IEnumerable<Account> accounts)
    {
        foreach (var account in accounts)
        {
            if (string.IsNullOrWhiteSpace(account.SocialId) || !_bySocialId.TryAdd(account.SocialId, account))
                throw new InvalidDataException($"social account '{account.SocialId}' is empty or listed twice");
            if (account.Computer is { } computer)
            {
                computer.UserId = computer.UserId.ToUpperInvariant();
                if (computer.UserId.Length == 0 || !_byUserId.TryAdd(computer.UserId, account))
                    throw new InvalidDataException($"computer player '{account.SocialId}' has no user id or shares one");
            }
        }
        Accounts = [.. _bySocialId.Values];
    }

    public IReadOnlyList<Account> Accounts { get; }

    /// <exception cref="InvalidDataException">The file is missing or does not read.</exception>
    public static SocialFixture Load(string path)
    {
        try
        {
            var file = JsonSerializer.Deserialize<File>(System.IO.File.ReadAllText(path)) ?? new File();
            return new SocialFixture(file.Accounts);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"cannot read the social accounts {path}: {e.Message}", e);
        }
    }

    public bool TryGet(string socialId, out Account account) => _bySocialId.TryGetValue(socialId, out account!);

    public bool TryGetComputer(string userId, out Account account) => _byUserId.TryGetValue(userId, out account!);

    /// <summary>The social ids of the account's friends, both ways: a friendship listed on either side counts.</summary>
    public IEnumerable<string> FriendsOf(string socialId)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        if (_bySocialId.TryGetValue(socialId, out var own))
            foreach (var friend in own.Friends) if (friend != socialId && _bySocialId.ContainsKey(friend) && seen.Add(friend)) yield return friend;
        foreach (var other in Accounts)
            if (other.SocialId != socialId && other.Friends.Contains(socialId) && seen.Add(other.SocialId)) yield return other.SocialId;
    }
}
