using System.CommandLine;
using Vessa.Cli;

namespace Vessa.DevServer;

/// <summary>The command line of the development back-end.</summary>
public sealed class DevServerOptions
{
    public const int DefaultPort = 5080;

    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests read the bound address).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Folder of the state file; without one the state lives in memory only.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The store's public key (base64 SubjectPublicKeyInfo) purchase receipts are checked against.</summary>
    public string? BillingPublicKey { get; set; }

    /// <summary>How many chat hub addresses the chats are spread over (the same hub behind each).</summary>
    public int ChatHubs { get; set; } = 1;

    /// <summary>How many computer players the rankings seed besides the fixture's.</summary>
    public int RankingPlayers { get; set; } = LeaderboardEndpoints.SeededCount;

    /// <summary>One console line per request.</summary>
    public bool Verbose { get; set; }

    /// <summary>Limits of the store (registrations per minute, database size).</summary>
    public StoreSettings Store { get; set; } = new();

    /// <summary>The fault switches to start with.</summary>
    public FaultSettings Faults { get; } = new();

    /// <summary>Reads the options of <see cref="DevServerCommandLine"/>.</summary>
    /// <exception cref="UsageException">An option is unknown or its value is missing or unusable.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var line = new DevServerCommandLine();
        var result = line.Command.Parse(args, out var problem);
        if (problem != null) throw new UsageException(problem);
        return line.Bind(result);
    }
}
