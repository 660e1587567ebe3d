using System.Buffers;
using System.Text.Json;
using Kiln.Json;
using qmx.core.pools;
using Vessa.Data;
using Kiln.App;
using Kiln.Diagnostics;

namespace qmx.core.saveio;

/// <summary>
/// Keeps the player profile and the chat history on the device in the field-name JSON form, through
/// the verified temporary-twin save. A regular profile save writes the "current" pair first and the
/// "stable" pair only after the previous stable copy has been read back and validated; loads read the
/// stable pair only. Nothing here throws on a file or parse error: results say what happened.
/// Main thread only; the chat history a local save queues is written by a worker of its own
/// (<see cref="QueueChatHistorySave"/>), which every other chat history call, a pause and the end of
/// the program wait for.
/// </summary>
public class PlayerDataSaveService : IDisposable
{
    /// <summary>How long a wait for the chat history worker may take before the caller goes on.</summary>
    public static readonly TimeSpan ChatHistoryFlushBound = TimeSpan.FromSeconds(20);

    private readonly ChatHistoryFileWriter _chatHistoryWriter;
    private readonly object _encodeGate = new();
    private readonly ArrayBufferWriter<byte> _encodeBuffer = new(64 * 1024);
    private Utf8JsonWriter? _encoder;

    public const string StableFileName = "/player_data_stable";
    public const string CurrentFileName = "/player_data_current";
    public const string ChatHistoryFileName = "/chat_history";
    public const string TempSuffix = "_tmp";

    public PlayerDataSaveService(AppPaths paths) : this((paths ?? throw new ArgumentNullException(nameof(paths))).PersistentDataPath) { }

    /// <param name="persistentDataPath">The folder the six save files live in.</param>
    public PlayerDataSaveService(string persistentDataPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentDataPath);
        var folder = Path.TrimEndingDirectorySeparator(persistentDataPath);
        DataPathStable = folder + StableFileName;
        DataPathStableTmp = DataPathStable + TempSuffix;
        DataPathCurrent = folder + CurrentFileName;
        DataPathCurrentTmp = DataPathCurrent + TempSuffix;
        DataPathChatHistory = folder + ChatHistoryFileName;
        DataPathChatHistoryTmp = DataPathChatHistory + TempSuffix;
        _chatHistoryWriter = new ChatHistoryFileWriter(WriteChatHistory);
    }

    public string DataPathStable { get; }
    public string DataPathStableTmp { get; }
    public string DataPathCurrent { get; }
    public string DataPathCurrentTmp { get; }
    public string DataPathChatHistory { get; }
    public string DataPathChatHistoryTmp { get; }

    /// <summary>Checks a new profile must pass before it replaces the stable save; none by default.</summary>
    public List<BaseValidation> Validations { get; } = new();

    /// <summary>
    /// The regular save: current pair, then (after reading and validating the old stable copy) the stable pair.
    /// Without a profile nothing is written and the status says <c>PlayerSaveUnavailable</c>.
    /// </summary>
    /// <param name="json">The profile's text, for the caller to send on to the server.</param>
    public LocalSaveStatus SaveProfileLocal(PlayerData currentPlayerData, out string json)
    {
        json = string.Empty;
        // No profile writes no text: an empty text would replace both saves and lose the player's progress.
        if (currentPlayerData is null) return new LocalSaveStatus { PlayerSaveUnavailable = true };
        json = JsonUtility.ToJson(currentPlayerData);
        var status = new LocalSaveStatus();
        status.PrimarySaveError = SaveFileOperations.SaveTextFileNoCompression(DataPathCurrent, DataPathCurrentTmp, json, null, out var reason);
        if (status.PrimarySaveError < 0) return status with { FailureReason = reason };

        status.StableLoadError = LoadPlayerData(out var previous);
        if (status.StableLoadError)
        {
            status.ValidationStatus = Validate(new ValidationSource(previous, currentPlayerData));
            if (!status.ValidationStatus) return status;
        }
        else
        {
            status.PrevNotFound = true;
        }

        status.StableSaveError = SaveFileOperations.SaveTextFileNoCompression(DataPathStable, DataPathStableTmp, json, null, out reason);
        status.Success = status.StableSaveError >= 0;
        if (!status.Success) status.FailureReason = reason;
        return status;
    }

    /// <summary>Writes the stable pair only, without validation, leaving the current pair alone.</summary>
    public LocalSaveStatus ForceSaveProfile(PlayerData currentPlayerData, out string json)
    {
        json = string.Empty;
        if (currentPlayerData is null) return new LocalSaveStatus { PlayerSaveUnavailable = true };
        json = JsonUtility.ToJson(currentPlayerData);
        var status = new LocalSaveStatus { StableSaveError = SaveFileOperations.SaveTextFileNoCompression(DataPathStable, DataPathStableTmp, json, null, out var reason) };
        status.Success = status.StableSaveError >= 0;
        if (!status.Success) status.FailureReason = reason;
        return status;
    }

    /// <summary>The profile of the stable pair. A leftover twin is taken only when it reads as a whole profile.</summary>
    public SaveLoadResult LoadPlayerData(out PlayerData playerData) =>
        Load(DataPathStable, DataPathStableTmp, static text => TryParse<PlayerData>(text, out _), out playerData);

    /// <summary>Writes the chat history now, after any queued one; nothing (and no success) when it has no history entries.</summary>
    public LocalSaveStatus SaveChatHistory(LocalChatHistoryData historyDataHistory)
    {
        if (historyDataHistory?.History is not { Count: > 0 }) return new LocalSaveStatus();
        FlushChatHistory();
        return WriteChatHistory(historyDataHistory);
    }

    /// <summary>
    /// Hands the history to the worker that writes it (see the class); false, and nothing queued, when
    /// it has no history entries. The caller must not change the history afterwards.
    /// </summary>
    public bool QueueChatHistorySave(LocalChatHistoryData historyDataHistory)
    {
        if (historyDataHistory?.History is not { Count: > 0 }) return false;
        _chatHistoryWriter.Queue(historyDataHistory);
        return true;
    }

    /// <summary>Waits until a queued chat history is on the disk (bounded); true when nothing is left to write.</summary>
    public bool FlushChatHistory() => _chatHistoryWriter.Flush(ChatHistoryFlushBound);

    /// <summary>The result of the worker's last chat history write; none before the first.</summary>
    public LocalSaveStatus? LastQueuedChatHistorySave => _chatHistoryWriter.LastStatus;

    /// <summary>The saved chat history, after any queued one has been written.</summary>
    public SaveLoadResult LoadChatHistory(out LocalChatHistoryData historyDataHistory)
    {
        FlushChatHistory();
        return Load(DataPathChatHistory, DataPathChatHistoryTmp, static text => TryParse<LocalChatHistoryData>(text, out _), out historyDataHistory);
    }

    /// <summary>A queued chat history reaches the disk before the program ends.</summary>
    public void Dispose()
    {
        FlushChatHistory();
        GC.SuppressFinalize(this);
    }

    // The history goes to the file as UTF-8 straight from the writer: a 4 MB history as a text in
    // between would cost its encoding twice. One buffer, kept between saves, under one lock.
    private LocalSaveStatus WriteChatHistory(LocalChatHistoryData history)
    {
        lock (_encodeGate)
        {
            _encodeBuffer.ResetWrittenCount();
            if (_encoder is null) _encoder = new Utf8JsonWriter(_encodeBuffer, JsonUtility.WriterOptions);
            else _encoder.Reset(_encodeBuffer);
            JsonUtility.WriteJson(_encoder, history);
            var status = new LocalSaveStatus
            {
                StableSaveError = SaveFileOperations.SaveBytesFileNoCompression(DataPathChatHistory, DataPathChatHistoryTmp, _encodeBuffer.WrittenSpan, null, out var reason),
            };
            status.Success = status.StableSaveError >= 0;
            if (!status.Success) status.FailureReason = reason;
            return status;
        }
    }

    /// <summary>The profile of a text; false (and none) when it does not parse.</summary>
    public bool GetSaveObjectFromText(string text, out PlayerData playerData) => TryParse(text, out playerData);

    /// <summary>Runs every validation in order; success when none of them reported an error.</summary>
    public ValidationStatus Validate(ValidationSource validationSource)
    {
        var errors = ListPool<ValidationError>.Allocate();
        try
        {
            foreach (var validation in Validations) validation.Validate(validationSource, errors);
            return ValidationStatus.FromErrors(errors);
        }
        finally
        {
            ListPool<ValidationError>.Free(errors);
        }
    }

    private static SaveLoadResult Load<T>(string path, string tempPath, Func<string, bool> twinIsWhole, out T value) where T : class
    {
        value = null!;
        var read = SaveFileOperations.ReadTextFileNoCompression(path, tempPath, twinIsWhole, out var text);
        if (read < 0) return new SaveLoadResult(read, SaveLoadError.FileLoadError);
        if (string.IsNullOrEmpty(text)) return new SaveLoadResult(FileLoadError.None, SaveLoadError.FileEmpty);
        if (!TryParse(text, out value)) return new SaveLoadResult(FileLoadError.None, SaveLoadError.FailedToDeserialize);
        return new SaveLoadResult(FileLoadError.None, SaveLoadError.None);
    }

    private static bool TryParse<T>(string text, out T value) where T : class
    {
        value = null!;
        if (string.IsNullOrEmpty(text)) return false;
        try
        {
            value = JsonUtility.FromJson<T>(text);
            return value is not null;
        }
        catch (Exception e) when (e is JsonParseException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            Log.Warning($"PlayerDataSaveService :: GetSaveObjectFromText :: {typeof(T).Name} text unreadable: {e.Message}");
            value = null!;
            return false;
        }
    }
}
