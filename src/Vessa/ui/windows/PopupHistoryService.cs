using Kiln.Diagnostics;
using Kiln.Signals;
using Vessa.Data;
using Vessa.Net;
using Wired;

namespace Vessa.UI;

/// <summary>
/// Reads and writes the profile's record of offered popups. It keeps no copy: every call works on
/// the current profile's list in place, and the entries it hands out are the stored ones, so a caller
/// changes the history by writing to them. Main thread only.
/// </summary>
public class PopupHistoryService : IGameInitializable
{
    public const string NoneTargetAdded = "Something is trying to add a 'None' target, should never be the case!";
    public const string DetachedEntryHandedOut = "Something tried addeding a `None` target, should never be the case!";

    private readonly SignalBus _signal;
    private readonly PlayerDataService _playerDataService;
    private bool _subscribed;

    public PopupHistoryService(SignalBus signal, PlayerDataService playerDataService)
    {
        _signal = signal ?? throw new ArgumentNullException(nameof(signal));
        _playerDataService = playerDataService ?? throw new ArgumentNullException(nameof(playerDataService));
    }

    /// <summary>Runs at every log-in: makes the recorded offers showable again, and from then on after every long absence.</summary>
    public void GameInitialized(PlayerData playerData)
    {
        // Log-in happens again after an account switch or a reload; one subscription is enough.
        if (!_subscribed)
        {
            _signal.Subscribe<LongLostFocus>(_ => VerifyData());
            _subscribed = true;
        }
        VerifyData();
    }

    /// <summary>The stored entry for <paramref name="target"/>; false for a <c>None</c> target, no profile or no entry.</summary>
    public bool TryGet(PopupHistoryTarget target, out PopupHistoryData data)
    {
        data = null!;
        if (target.Type == PopupHistoryType.None || !TryGetHistory(out var history)) return false;
        foreach (var entry in history)
        {
            if (!entry.Target.Equals(target)) continue;
            data = entry;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The stored entry for <paramref name="target"/>, added when missing. The caller always gets an
    /// entry; false means it is a detached one that belongs to no history (a <c>None</c> target or no profile).
    /// </summary>
    public bool GetOrCreate(PopupHistoryTarget target, out PopupHistoryData data)
    {
        if (TryGet(target, out data)) return true;
        var result = TryAdd(target, out data);
        if (data == null)
        {
            Log.Error(DetachedEntryHandedOut);
            data = new PopupHistoryData();
        }
        return result;
    }

    /// <summary>True with a new entry only when none existed; false with the existing entry, or none when it cannot be added.</summary>
    public bool GetNewlyCreated(PopupHistoryTarget target, out PopupHistoryData data)
    {
        if (TryGet(target, out data)) return false;
        return TryAdd(target, out data);
    }

    /// <summary>Every stored entry of one kind, in stored order; the list is never null.</summary>
    public bool TryGetAllOfType(PopupHistoryType type, out List<PopupHistoryData> data)
    {
        data = [];
        if (type == PopupHistoryType.None || !TryGetHistory(out var history)) return false;
        foreach (var entry in history)
        {
            if (entry.Target.Type == type) data.Add(entry);
        }
        return data.Count > 0;
    }

    internal bool TryAdd(PopupHistoryTarget target, out PopupHistoryData data)
    {
        data = null!;
        if (target.Type == PopupHistoryType.None)
        {
            Log.Error(NoneTargetAdded);
            return false;
        }
        if (!TryGetHistory(out var history)) return false;
        if (TryGet(target, out _)) return false;
        data = new PopupHistoryData { Target = target, Information = default };
        history.Add(data);
        return true;
    }

    /// <summary>Keeps only the invite-friends entries and makes each showable; their last showing stays.</summary>
    internal void VerifyData()
    {
        if (!TryGetHistory(out var history)) return;
        // From the end, so removals skip nothing.
        for (var i = history.Count - 1; i >= 0; i--)
        {
            if (history[i].Target.Type == PopupHistoryType.InviteFriends) history[i].Information.ShowInfo = PopupShowInfo.Show;
            else history.RemoveAt(i);
        }
    }

    private bool TryGetHistory(out List<PopupHistoryData> history)
    {
        history = null!;
        if (!_playerDataService.GetPlayerData(out var profile)) return false;
        profile.PopupHistory ??= new PopupHistory();
        history = profile.PopupHistory.HistoryDatas ??= [];
        return true;
    }
}
