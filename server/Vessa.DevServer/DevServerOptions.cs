using System.Globalization;

namespace Vessa.DevServer;

/// <summary>The command line of the development back-end.</summary>
public sealed class DevServerOptions
{
    public const int DefaultPort = 5080;

    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests read the bound address).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Folder of the state file; without one the state lives in memory only.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The fault switches to start with.</summary>
    public FaultSettings Faults { get; } = new();

    /// <summary>
    /// Reads <c>--port N</c>, <c>--data DIR</c>, <c>--maintenance</c>, <c>--restore-at UNIX_SECONDS</c>,
    /// <c>--login-forbidden</c>, <c>--min-version X.Y.Z</c>, <c>--latency-ms N</c>, <c>--broken-body</c> and <c>--server-error</c>.
    /// </summary>
    /// <exception cref="ArgumentException">An option is unknown or its value is missing or unusable.</exception>
    public static DevServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DevServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--port":
                    options.Port = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535
                        ? port : throw new ArgumentException("--port needs a number from 0 to 65535");
                    break;
                case "--data":
                    options.DataFolder = Value();
                    break;
                case "--maintenance":
                    options.Faults.Maintenance = true;
                    break;
                case "--restore-at":
                    options.Faults.RestoreAt = long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var at)
                        ? at : throw new ArgumentException("--restore-at needs unix seconds");
                    break;
                case "--login-forbidden":
                    options.Faults.LoginForbidden = true;
                    break;
                case "--min-version":
                    options.Faults.MinVersion = Value();
                    break;
                case "--latency-ms":
                    options.Faults.LatencyMs = int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms) && ms <= FaultSettings.MaxLatencyMs
                        ? ms : throw new ArgumentException($"--latency-ms needs a number from 0 to {FaultSettings.MaxLatencyMs}");
                    break;
                case "--broken-body":
                    options.Faults.BrokenBody = true;
                    break;
                case "--server-error":
                    options.Faults.ServerError = true;
                    break;
                default:
                    throw new ArgumentException($"Unknown option {name}");
            }
        }
        if (!options.Faults.IsValid(out var problem)) throw new ArgumentException(problem);
        return options;
    }
}
