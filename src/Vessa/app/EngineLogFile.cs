using System.Globalization;
using Kiln.Diagnostics;

namespace Vessa.App;

/// <summary>
/// Every line of the engine log, written to "client.log" in the data folder, so that the log
/// survives the console output being switched off at start. The previous run's file is kept as
/// "client.log.1", and a file that grows past <see cref="MaxBytes"/> is turned over the same way.
/// Safe from any thread.
/// </summary>
public sealed class EngineLogFile : IDisposable
{
    public const string FileName = "client.log";
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly Lock _gate = new();
    private readonly LogCallback _onMessage;
    private StreamWriter? _writer;
    private bool _failed;

    public EngineLogFile(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        FilePath = Path.Combine(folder, FileName);
        _onMessage = Write;
    }

    public string FilePath { get; }

    public string PreviousPath => FilePath + ".1";

    public bool IsOpen
    {
        get { lock (_gate) return _writer != null; }
    }

    /// <summary>Starts the file (once); a file that cannot be written leaves the log as it was.</summary>
    public void Open()
    {
        lock (_gate)
        {
            if (_writer != null || _failed) return;
            if (!TryStart()) return;
        }
        Log.MessageReceived += _onMessage;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onMessage;
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private bool TryStart()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            if (File.Exists(FilePath)) File.Move(FilePath, PreviousPath, overwrite: true);
            _writer = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said on the console while it is still on: the log then stays where it was.
            _failed = true;
            Log.Warning($"EngineLogFile :: {FilePath} cannot be written: {e.Message}");
            return false;
        }
    }

    private void Write(string message, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                _writer.Write(" [");
                _writer.Write(type.ToString().ToLowerInvariant());
                _writer.Write("] ");
                _writer.WriteLine(message);
                if (type >= LogType.Error && stackTrace.Length > 0) _writer.WriteLine(stackTrace);
                if (_writer.BaseStream.Length > MaxBytes) TurnOver();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk: stop writing rather than fail every log call.
                _writer.Dispose();
                _writer = null;
            }
        }
    }

    private void TurnOver()
    {
        _writer!.Dispose();
        _writer = null;
        TryStart();
    }
}
