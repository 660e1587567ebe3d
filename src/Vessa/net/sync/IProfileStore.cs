using qmx.core.saveio;
using Vessa.Data;

namespace Vessa.Net;

/// <summary>
/// The device's copies of the profile as the load cycle uses them: the regular save (current file,
/// then stable file), the forced save of the stable file, and the load of the stable file.
/// </summary>
public interface IProfileStore
{
    /// <summary>Saves the profile; <paramref name="json"/> receives its text for the upload.</summary>
    LocalSaveStatus SaveProfileLocal(PlayerData currentPlayerData, out string json);

    /// <summary>Writes the stable file at once, without validation.</summary>
    LocalSaveStatus ForceSaveProfile(PlayerData currentPlayerData, out string json);

    /// <summary>Reads the stable file; the profile is null unless the result is a success.</summary>
    SaveLoadResult LoadPlayerData(out PlayerData? playerData);

    /// <summary>Writes the chat histories; nothing is written for a missing or empty history.</summary>
    LocalSaveStatus SaveChatHistory(LocalChatHistoryData? history);

    /// <summary>Reads the chat histories; null unless the result is a success.</summary>
    SaveLoadResult LoadChatHistory(out LocalChatHistoryData? history);
}
