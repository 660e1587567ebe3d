using Kiln.Json;
using qmx.core.saveio;
using qmx.core.serialization.universal;
using Vessa.Data;
using Vessa.Net.Transport;
using Vessa.Wallet;
using Kiln.Diagnostics;

namespace Vessa.Net;

// The profile side of the load cycle: choosing a profile, applying server edits, saving and uploading.
public sealed partial class DataLoader
{
    public bool GetCurrentPlayerData(out PlayerData playerData) => _playerDataService.GetPlayerData(out playerData);

    public bool ApplyPlayerData(PlayerData playerData) => _playerDataService.SetPlayerData(playerData);

    public bool TryApplyPlayerData(PlayerData playerData) => CanApplyPlayerData(playerData) && ApplyPlayerData(playerData);

    /// <summary>A candidate replaces the current profile unless it is older by at least a whole second.</summary>
    public bool CanApplyPlayerData(PlayerData? candidate)
    {
        if (candidate == null) return false;
        if (!GetCurrentPlayerData(out var current)) return true;
        if (current.DataTimestamp <= 0) return true;
        return WholeSeconds(candidate.DataTimestamp) >= WholeSeconds(current.DataTimestamp);
    }

    public bool LoadLocal(out PlayerData playerData)
    {
        Enqueue("SAVING", new JsonNode("LoadLocal()"));
        var result = _playerDataSaveService.LoadPlayerData(out playerData);
        if (result && playerData != null)
        {
            TryApplyPlayerData(playerData);
            return true;
        }
        ReportLoadError(result);
        return false;
    }

    public bool CreateDefaultSave() => _playerDataService.SetPlayerData(new PlayerData());

    public void BeforeSaveGame() { }

    public bool GetDataEdits(ProfileDataJson? profileData, out ServerData serverData)
    {
        serverData = profileData?.ServerData!;
        return serverData != null;
    }

    /// <summary>The push token inside a profile's text; "None" when it is missing or empty.</summary>
    public static string GetPushNotificationToken(JsonNode? profile)
    {
        var token = profile.GetByKey("NotificationRegistrationData").GetByKey("Token").TryString();
        return string.IsNullOrEmpty(token) ? "None" : token;
    }

    /// <summary>
    /// Takes the profile of a full download: the server's copy when the device has none usable or the
    /// server's is newer by a whole second, else the one in memory (so changes not yet saved are kept).
    /// Server edits are applied once and the result is written to the stable file at once, because the
    /// server forgets edits it has delivered.
    /// </summary>
    public void InitializeFull(ProfileDataJson reply)
    {
        ArgumentNullException.ThrowIfNull(reply);
        _hooks.SetDeepLink(reply.DeepLink ?? string.Empty);

        var server = reply.ProfileData ?? new PlayerData();
        server.UserData ??= new MeUserData(null);

        PlayerData? local;
        bool localLoaded;
        if (GetCurrentPlayerData(out var inMemory))
        {
            local = inMemory;
            localLoaded = true;
        }
        else
        {
            var result = _playerDataSaveService.LoadPlayerData(out local);
            localLoaded = result && local != null;
        }

        var useServer = !localLoaded
            || string.IsNullOrEmpty(local!.UserData?.UserId)
            || WholeSeconds(server.DataTimestamp) > WholeSeconds(local.DataTimestamp);
        var chosen = useServer ? server : local!;
        if (useServer)
        {
            Log.Info("USING SERVER SAVE");
            Enqueue("SAVING", new JsonNode("USING-SERVER"));
        }

        chosen.UserData ??= new MeUserData(null);
        if (!string.IsNullOrEmpty(reply.UserId)) chosen.UserData.UserId = reply.UserId;
        _hooks.VerifyArenaLevel(chosen, reply);
        ApplyPlayerData(chosen);

        var previousVerified = chosen.GameStats.LastTimeRemoteDataVerified;
        if (reply.ServerData != null)
        {
            _serverDataService.SetServerData(reply.ServerData);
            ApplyCurrencyEdits(chosen, reply.ServerData, previousVerified);
        }

        var saved = _playerDataSaveService.ForceSaveProfile(chosen, out _);
        if (!saved) Log.Error("PLAYER_SAVE_ERROR " + saved);
        if (!string.IsNullOrEmpty(reply.UserId)) _hooks.SetAdvertUserId(reply.UserId);
        NotifyDataLoaded(_serverLoaded ? LoadingType.ServerRefresh : LoadingType.ServerFirstLoad, previousVerified);
        _serverLoaded = true;
    }

    /// <summary>
    /// Applies the server's balance changes that are newer than the last one applied (raids, returning
    /// rewards), in 64-bit arithmetic, and records the newest applied time in the profile, so a repeated
    /// download cannot apply an edit again.
    /// </summary>
    public bool ApplyCurrencyEdits(PlayerData profile, ServerData? updates, DateTime lastVerified)
    {
        if (profile == null || updates == null) return true;
        var everVerified = lastVerified > DateTime.MinValue;
        var lastApplied = everVerified ? ProfileClock.ToUnixSeconds(lastVerified) : long.MinValue;
        var newest = lastApplied;
        foreach (var edit in Edits(updates))
        {
            if (edit.Time <= lastApplied) continue;
            newest = Math.Max(newest, edit.Time);
            switch (edit.Type)
            {
                case ServerCurrencyEdit.CurrencyType.Coins:
                    ApplyCoinEdit(profile, edit.CoinAmount());
                    break;
                case ServerCurrencyEdit.CurrencyType.Energy:
                    var energy = Math.Clamp(edit.EnergyAmount(), 0, MaxEnergyEdit);
                    if (energy != edit.EnergyAmount()) Log.Warning($"DataLoader: energy edit {edit.EnergyAmount()} capped to {energy}");
                    if (energy > 0) _playerCurrencyService.TryDeposit(PlayerCurrency.Bullets(energy), CurrencyOperationContext.ReturningReward());
                    break;
            }
            if (profile.Currencies.Coins < 0) profile.Currencies.Coins = 10000;
        }
        if (newest > lastApplied) profile.GameStats.LastTimeRemoteDataVerified = ProfileClock.FromUnixSeconds(newest);
        return true;
    }

    private static IEnumerable<ServerCurrencyEdit> Edits(ServerData updates)
    {
        if (updates.Currencies != null)
            foreach (var edit in updates.Currencies)
                if (edit != null) yield return edit;
        if (updates.ReturningRewards != null)
            foreach (var edit in updates.ReturningRewards)
                if (edit != null) yield return edit;
    }

    private void ApplyCoinEdit(PlayerData profile, long amount)
    {
        if (amount >= 1)
        {
            _playerCurrencyService.TryDeposit(PlayerCurrency.Coins(amount), CurrencyOperationContext.ReturningReward());
            return;
        }
        // A raid: the loss when the balance covers it, else 64 % of the balance.
        var balance = (Int128)profile.Currencies.Coins;
        var loss = -(Int128)amount;
        var withdraw = balance - loss > 0 ? loss : Int128.Abs(balance) * 64 / 100;
        if (withdraw > long.MaxValue) withdraw = long.MaxValue;
        _playerCurrencyService.TryWithdraw(new CurrencyOperation(CurrencyOperationContext.GotRaided(), PlayerCurrency.Coins((long)withdraw)));
    }

    // ---- saving ----

    /// <summary>Raised after every local profile save with its result.</summary>
    internal event Action<LocalSaveStatus>? LocalSaved;

    /// <summary>Stamps the profile with the server time and saves it (and the chat history) on the device.</summary>
    public LocalSaveStatus SaveLocal(out string json)
    {
        json = string.Empty;
        if (!GetCurrentPlayerData(out var profile)) return new LocalSaveStatus { PlayerSaveUnavailable = true };
        var now = ServerTime.Now;
        profile.GameStats.LastPlayTime = now;
        if (ServerTime.Initialized) profile.DataTimestamp = now.Ticks;
        try
        {
            // The scrape is the frame's part; the worker writes the file.
            _playerDataSaveService.QueueChatHistorySave(_social.ScrapeLocalChatHistory()!);
            var status = _playerDataSaveService.SaveProfileLocal(profile, out json);
            LocalSaved?.Invoke(status);
            return status;
        }
        catch (Exception e)
        {
            Log.Exception(e, "DataLoader.SaveLocal");
            json = string.Empty;
            return new LocalSaveStatus { PrimarySaveError = FileSaveError.FailedToWriteToTemp, FailureReason = e.Message };
        }
    }

    /// <summary>Waits (bounded) until the chat history a local save queued is written; true when nothing is left.</summary>
    public bool FlushLocalSaves() => _playerDataSaveService.FlushChatHistory();

    /// <summary>Saves on the device, then uploads; false when the device save failed (the upload still goes).</summary>
    public bool SaveGame() => SaveGame(underFlag: false);

    public bool SaveGameAndFireSignal() => SaveGame();

    private bool SaveGame(bool underFlag)
    {
        var exchange = underFlag ? TakeHolderNumber() : 0;
        var status = SaveLocal(out var json);
        if (!status)
        {
            var text = status.ToString();
            // The system's reason goes to the log only; the telemetry text names the failed step as it always has.
            Log.Error("PLAYER_SAVE_ERROR " + text + (string.IsNullOrEmpty(status.FailureReason) ? string.Empty : $" ({status.FailureReason})"));
            Enqueue("save-validation-error", new JsonNode(text));
            // A passing fault (a locked file, a disk the reserve frees) often clears at once; the
            // profile in memory stays what it is either way, so nothing granted since is lost.
            status = SaveLocal(out json);
            if (!status)
            {
                RetryLocalSaveSoon();
                json = ProfileText();
            }
        }
        var uploading = TrySaveToServer(json, exchange);
        if (!uploading && underFlag) EndExchange(exchange);
        return status.Success;
    }

    /// <summary>Uploads a profile text for a player with a social-network id.</summary>
    public void SaveToServer(string body) => TrySaveToServer(body, 0);

    private bool TrySaveToServer(string body, int exchange)
    {
        if (string.IsNullOrEmpty(body) || !GetCurrentPlayerData(out var profile) || string.IsNullOrEmpty(profile.UserData?.FbId)) return false;
        var handler = new Exchange<ProfilePutResponse>(this, exchange, null);
        SendRequest(Api.PlayerProfileUrlPut, new NativeJsonRequest<ProfilePutResponse>(body, handler, handler), exchange);
        return true;
    }

    /// <summary>Adopts another account's profile and uploads it; false when it could not be saved on the device.</summary>
    public bool SwitchToDifferentAccount(object? accountInfo, PlayerData playerData, ProfileDataJson response)
    {
        ArgumentNullException.ThrowIfNull(playerData);
        ArgumentNullException.ThrowIfNull(response);
        playerData.UserData ??= new MeUserData(null);
        playerData.UserData.UserId = response.UserId ?? string.Empty;
        ApplyPlayerData(playerData);
        _hooks.SetDeepLink(response.DeepLink ?? string.Empty);
        var status = _playerDataSaveService.ForceSaveProfile(playerData, out var json);
        if (status)
        {
            SaveToServer(json);
            return true;
        }
        SaveLocal(out _);
        return false;
    }

    private string ProfileText()
    {
        try
        {
            return GetCurrentPlayerData(out var profile) ? JsonUtility.ToJson(profile) : string.Empty;
        }
        catch (Exception e)
        {
            Log.Exception(e, "DataLoader profile text");
            return string.Empty;
        }
    }

    private void ReportLoadError(SaveLoadResult result)
    {
        if (result.SaveLoadError == SaveLoadError.FileLoadError) return;
        var text = result.ToString();
        Enqueue("save-load-error", new JsonNode(text));
        Log.Error("save-load-error " + text);
    }

    /// <summary>Whole seconds since 1970 of a tick count, truncated toward zero.</summary>
    internal static long WholeSeconds(long ticks)
    {
        var clamped = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return (clamped - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond;
    }
}
