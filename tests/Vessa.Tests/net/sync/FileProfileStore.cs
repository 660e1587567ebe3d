/*
 * Keeps the player profile and the chat history as JSON text in one folder. SaveProfileLocal
 * writes the current file first and goes on to the stable one only when that succeeded;
 * ForceSaveProfile writes the stable file alone. Both loads go through Load, which uses TryParse
 * to check and to convert the text. A negative code from the save operations means failure. Saves
 * and ForcedSaves count attempts, failed ones included.
 */
using Kiln;
using qmx.core.saveio;
using Vessa.Data;
using Vessa.Net;

namespace Vessa.Tests.net.sync;

/// <summary>
/// The profile files on a real disk through the crash-safe save operations: the current file, then
/// the stable file; loads read the stable file. Saves can be made to fail, as a full disk would.
/// </summary>
internal sealed class FileProfileStore : IProfileStore
{
    public FileProfileStore(string folder)
    {
        Stable = Path.Combine(folder, "player_data_stable");
        Current = Path.Combine(folder, "player_data_current");
        Chat = Path.Combine(folder, "chat_history");
    }

    public string Stable { get; }
    public string Current { get; }
    public string Chat { get; }

    /// <summary>While set, every profile save fails before anything is written.</summary>
    public bool FailSaves { get; set; }

    public int Saves { get; private set; }
    public int ForcedSaves { get; private set; }

    public LocalSaveStatus SaveProfileLocal(PlayerData currentPlayerData, out string json)
    {
        Saves++;
        json = JsonUtility.ToJson(currentPlayerData);
        if (FailSaves) return new LocalSaveStatus { PrimarySaveError = FileSaveError.FailedToWriteToTemp };
        var primary = SaveFileOperations.SaveTextFileNoCompression(Current, Current + "_tmp", json);
        // The stable file has not been touched yet, so the last good profile can still be loaded.
        if (primary < 0) return new LocalSaveStatus { PrimarySaveError = primary };
        // Has to run before the stable file is overwritten, since it reports on the previous copy.
        // PrevNotFound is then set for a load that failed for whatever reason, not just for a
        // missing file.
        var previous = LoadPlayerData(out _);
        var stable = SaveFileOperations.SaveTextFileNoCompression(Stable, Stable + "_tmp", json);
        return new LocalSaveStatus { StableLoadError = previous, PrevNotFound = !previous, StableSaveError = stable, Success = stable >= 0 };
    }

    public LocalSaveStatus ForceSaveProfile(PlayerData currentPlayerData, out string json)
    {
        ForcedSaves++;
        json = JsonUtility.ToJson(currentPlayerData);
        if (FailSaves) return new LocalSaveStatus { StableSaveError = FileSaveError.FailedToWriteToTemp };
        var stable = SaveFileOperations.SaveTextFileNoCompression(Stable, Stable + "_tmp", json);
        return new LocalSaveStatus { StableSaveError = stable, Success = stable >= 0 };
    }

    public SaveLoadResult LoadPlayerData(out PlayerData? playerData) => Load(Stable, out playerData);

    public LocalSaveStatus SaveChatHistory(LocalChatHistoryData? history)
    {
        // A null or empty history writes nothing, so a chat file that is already there stays as it
        // is.
        if (history?.History is not { Count: > 0 }) return default;
        var result = SaveFileOperations.SaveTextFileNoCompression(Chat, Chat + "_tmp", JsonUtility.ToJson(history));
        return new LocalSaveStatus { StableSaveError = result, Success = result >= 0 };
    }

    public SaveLoadResult LoadChatHistory(out LocalChatHistoryData? history) => Load(Chat, out history);

    private static SaveLoadResult Load<T>(string path, out T? value) where T : class
    {
        value = null;
        // The check only judges the text and drops the parsed value, which is why the text is
        // parsed again below.
        var read = SaveFileOperations.ReadTextFileNoCompression(path, path + "_tmp", text => TryParse<T>(text, out _), out var text);
        if (read < 0) return new SaveLoadResult(read, SaveLoadError.FileLoadError);
        if (string.IsNullOrEmpty(text)) return new SaveLoadResult(FileLoadError.None, SaveLoadError.FileEmpty);
        if (!TryParse(text, out value)) return new SaveLoadResult(FileLoadError.None, SaveLoadError.FailedToDeserialize);
        return new SaveLoadResult(FileLoadError.None, SaveLoadError.None);
    }

    /// <summary>
    /// Text that parses to null counts as a failure too, so true means a non-null value.
    /// </summary>
    private static bool TryParse<T>(string text, out T? value) where T : class
    {
        try
        {
            value = JsonUtility.FromJson<T>(text);
            return value != null;
        }
        catch (Exception)
        {
            value = null;
            return false;
        }
    }
}
