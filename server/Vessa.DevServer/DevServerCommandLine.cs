/*
 * Declares the server's command-line options once and turns a parse result into DevServerOptions.
 * The constructor builds the command and keeps each option object; DevServerOptions.Parse runs the
 * command on the arguments and hands the result to Bind. Bind looks values up by those same option
 * objects, so the result must come from this instance's Command. Each option checks its own value
 * while parsing, and Bind then checks the fault settings as a whole.
 */
using System.CommandLine;
using Vessa.Cli;

namespace Vessa.DevServer;

/// <summary>The back-end's options, its help, and their reading into <see cref="DevServerOptions"/>.</summary>
public sealed class DevServerCommandLine
{
    /// <summary>
    /// Kept as typed fields because Bind reads each value through its option object; a new option
    /// needs a field, a line in the constructor and a line in Bind.
    /// </summary>
    private readonly Option<int> _port;
    private readonly Option<string?> _data;
    private readonly Option<string?> _billingKey;
    private readonly Option<bool> _verbose;
    private readonly Option<bool> _maintenance;
    private readonly Option<long?> _restoreAt;
    private readonly Option<bool> _loginForbidden;
    private readonly Option<string?> _minVersion;
    private readonly Option<int> _latencyMs;
    private readonly Option<bool> _brokenBody;
    private readonly Option<bool> _serverError;
    private readonly Option<int> _chatHubs;
    private readonly Option<int> _rankingPlayers;

    public DevServerCommandLine()
    {
        Command = new ProgramCommand("Vessa.DevServer",
            "The local development back-end of the game: profile, configuration, telemetry and bundle endpoints on 127.0.0.1.");
        _port = Command.Add(CliOptions.Number("--port", "N", "Port on 127.0.0.1; 0 picks a free one", 0, 65535, DevServerOptions.DefaultPort));
        _data = Command.Add(CliOptions.Text("--data", "DIR", "Folder of the players' state file, made when missing", "none, state in memory only"));
        _billingKey = Command.Add(CliOptions.Text("--billing-key", "BASE64", "The store's public key that purchase receipts must be signed with", "none, every purchase report refused"));
        _verbose = Command.Add(CliOptions.Flag("--verbose", "One line per request: method, path, status and time"));
        _maintenance = Command.Add(CliOptions.Flag("--maintenance", "Start in maintenance: game endpoints answer 503"));
        _restoreAt = Command.Add(CliOptions.OptionalNumber("--restore-at", "UNIX_SECONDS", "Restore time announced during maintenance", 0L, long.MaxValue, "ten minutes after each reply"));
        _loginForbidden = Command.Add(CliOptions.Flag("--login-forbidden", "Every path but the controls and the probe answers 423"));
        // The lambda passes a version text through unchanged and gives null for text that
        // IsVersionText rejects.
        _minVersion = Command.Add(CliOptions.Parsed("--min-version", "X.Y.Z", "Minimum app version sent with every reply",
            text => FaultSettings.IsVersionText(text) ? text : null, "a version like 1.2.3", "none"));
        // The upper limit is the constant of FaultSettings, so the command line follows when that
        // limit changes.
        _latencyMs = Command.Add(CliOptions.Number("--latency-ms", "N", "Milliseconds every reply is held back", 0, FaultSettings.MaxLatencyMs, 0));
        _brokenBody = Command.Add(CliOptions.Flag("--broken-body", "Game and telemetry replies carry a body that is not JSON, and profile pictures one that is no picture"));
        _serverError = Command.Add(CliOptions.Flag("--server-error", "Game and telemetry endpoints answer 500"));
        // The maximum follows the number of hub paths, but the "(1 or 2)" in the help is fixed
        // text and has to be edited along with them.
        _chatHubs = Command.Add(CliOptions.Number("--chat-hubs", "N", "Chat hub addresses the chats are spread over (1 or 2)", 1, ChatHub.Paths.Length, 1));
        // The default is the same constant that DevServerOptions.RankingPlayers starts with, so
        // options built in code and options parsed from an empty command line agree.
        _rankingPlayers = Command.Add(CliOptions.Number("--ranking-players", "N", "Computer players seeded into the rankings", 0, LeaderboardEndpoints.MaxSeededCount, LeaderboardEndpoints.SeededCount));
    }

    public ProgramCommand Command { get; }

    /// <exception cref="UsageException">The options contradict each other.</exception>
    public DevServerOptions Bind(ParseResult result)
    {
        // Store has no option here and keeps its defaults from DevServerOptions.
        var options = new DevServerOptions
        {
            Port = result.GetValue(_port),
            DataFolder = result.GetValue(_data),
            BillingPublicKey = result.GetValue(_billingKey),
            Verbose = result.GetValue(_verbose),
            ChatHubs = result.GetValue(_chatHubs),
            RankingPlayers = result.GetValue(_rankingPlayers),
        };
        // Faults has no setter, so the switches are written into the instance that the options
        // already hold.
        var faults = options.Faults;
        faults.Maintenance = result.GetValue(_maintenance);
        faults.RestoreAt = result.GetValue(_restoreAt);
        faults.LoginForbidden = result.GetValue(_loginForbidden);
        faults.MinVersion = result.GetValue(_minVersion);
        faults.LatencyMs = result.GetValue(_latencyMs);
        faults.BrokenBody = result.GetValue(_brokenBody);
        faults.ServerError = result.GetValue(_serverError);
        // Comes after every switch is set, because IsValid judges the settings together; a problem
        // ends as a UsageException, the same type Parse throws for an unusable argument.
        if (!faults.IsValid(out var problem)) throw new UsageException(problem);
        return options;
    }
}
