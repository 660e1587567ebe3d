using System.Collections;
using Vessa.Data;
using Kiln.Diagnostics;
using Kiln.Time;

namespace Vessa.Net;

// What the load cycle does over time: the periodic save loop, pause and resume, the resume refresh.
public sealed partial class DataLoader
{
    internal const double ShortAwaySeconds = 60;
    internal const double LongAwaySeconds = 300;

    /// <summary>How long the resume refresh waits for one reply or callback before going on without it.</summary>
    internal static readonly TimeSpan RefreshWaitLimit = TimeSpan.FromSeconds(45);

    private Routine? _periodicSave;
    private Routine? _unpauseDataRefresh;
    private DateTime _nextPeriodicSaveTimeServer = DateTime.MaxValue;
    private DateTime _nextPeriodicSaveTimeLocal = DateTime.MaxValue;

    internal bool PeriodicSaveRunning => _periodicSave is { IsRunning: true };
    internal bool ResumeRefreshRunning => _unpauseDataRefresh is { IsRunning: true };

    public void ResetPeriodicSaveTime()
    {
        var now = DeviceNow;
        _nextPeriodicSaveTimeServer = now + AutoSaveIntervalServer;
        _nextPeriodicSaveTimeLocal = now + AutoSaveIntervalLocal;
    }

    /// <summary>The save loop: one step a second while the app has focus.</summary>
    public IEnumerator PeriodicSave()
    {
        ResetPeriodicSaveTime();
        while (true)
        {
            if (!_hasFocus()) yield break;
            if (!_social.LoadingInProgress)
            {
                Watchdog();
                if (SyncPeriodically) PeriodicSaveStep();
            }
            // Stepped by the device clock, like the deadlines, so a slowed game clock cannot hold saves back;
            // a clock set back ends the wait instead of stretching it.
            var next = DeviceNow + TimeSpan.FromSeconds(1);
            while (DeviceNow < next && next - DeviceNow <= TimeSpan.FromSeconds(1)) yield return null;
        }
    }

    private void PeriodicSaveStep()
    {
        var now = DeviceNow;
        _nextPeriodicSaveTimeServer = WithinReach(_nextPeriodicSaveTimeServer, now, AutoSaveIntervalServer);
        _nextPeriodicSaveTimeLocal = WithinReach(_nextPeriodicSaveTimeLocal, now, AutoSaveIntervalLocal);
        if (now > _nextPeriodicSaveTimeServer)
        {
            _nextPeriodicSaveTimeServer = now + AutoSaveIntervalServer;
            Save(rescheduleIfBusy: false);
        }
        else if (now > _nextPeriodicSaveTimeLocal)
        {
            _nextPeriodicSaveTimeLocal = now + AutoSaveIntervalLocal;
            var status = SaveLocal(out _);
            if (!status)
            {
                Log.Error("PLAYER_SAVE_ERROR " + status);
                RetryLocalSaveSoon();
            }
        }
    }

    /// <summary>A deadline set before the device clock went back lies further ahead than it was ever set; it is brought back within one interval.</summary>
    private static DateTime WithinReach(DateTime deadline, DateTime now, TimeSpan interval) => deadline - now > interval ? now + interval : deadline;

    /// <summary>A failed local save is tried again within a few seconds instead of at the next deadline.</summary>
    private void RetryLocalSaveSoon()
    {
        var soon = DeviceNow + TimeSpan.FromSeconds(5);
        if (soon < _nextPeriodicSaveTimeLocal) _nextPeriodicSaveTimeLocal = soon;
    }

    private void StartPeriodicSave()
    {
        if (_periodicSave != null) _async.StopRoutine(_periodicSave);
        _periodicSave = _async.StartRoutine(PeriodicSave());
    }

    /// <summary>Pause: save (uploading unless told not to). Resume: a new save loop and, when away was measured, a refresh.</summary>
    public void OnApplicationPausing(bool pausing, TimeSpan? sinceLastPause = null)
    {
        if (_periodicSave != null)
        {
            _async.StopRoutine(_periodicSave);
            _periodicSave = null;
        }
        if (!pausing || _social.LoadingInProgress)
        {
            StartPeriodicSave();
            if (sinceLastPause.HasValue && !ResumeRefreshRunning)
                _unpauseDataRefresh = _async.StartRoutine(UnpauseDataRefresh(sinceLastPause.Value.TotalSeconds));
            SyncOnNextResume = true;
            return;
        }
        // The upload takes the busy flag when it is free, so a quick resume queues behind it; when a
        // sync is running the upload goes anyway: the app may not run again before it is killed.
        if (SyncOnNextPause)
        {
            if (TryTakeFlag()) SaveGame(underFlag: true);
            else SaveGame();
        }
        else
        {
            var status = SaveLocal(out _);
            if (!status) Log.Error("PLAYER_SAVE_ERROR " + status);
        }
        // A paused app may be ended without another word: the chat history must be on the disk by then.
        FlushLocalSaves();
        SyncOnNextPause = true;
    }

    /// <summary>After a resume: the server time or the whole profile by the time away, then friends and chats.</summary>
    public IEnumerator UnpauseDataRefresh(double secondsOnPause)
    {
        if (secondsOnPause < ShortAwaySeconds)
        {
            using var watcher = WatchReplies(Api.ServerTimeUrl);
            Sync(SyncType.TimeOnly, true);
            yield return WaitFor(() => watcher.IsDone);
        }
        else if (secondsOnPause >= LongAwaySeconds)
        {
            using var watcher = WatchReplies(Api.PlayerProfileUrl);
            _signalBus.Fire(new LongLostFocus());
            Sync(SyncType.Full, true);
            yield return WaitFor(() => watcher.IsDone);
        }

        if (!_social.LoadingInProgress && _social.HasFb)
        {
            using var friends = WatchReplies(Api.GetFriendsAddressV2);
            _social.RefreshFriends();
            yield return WaitFor(() => friends.IsDone);

            var came = false;
            List<ChatInfo>? kept = null;
            _social.GetAllChatHistory((success, chats) =>
            {
                came = true;
                kept = success ? chats : LocalChatHistory();
            });
            yield return WaitFor(() => came);
            if (!came) kept = LocalChatHistory();
            _social.ApplyRefreshedChats(kept);
            _signalBus.Fire(new AllDataUpdatedSignal());
        }

        yield return null;
        _unpauseDataRefresh = null;
    }

    private List<ChatInfo>? LocalChatHistory() =>
        _playerDataSaveService.LoadChatHistory(out var history) && history != null ? history.History : null;

    private DisposableSignalSubscription<ServerResponseSignal> WatchReplies(RequestAddress address) =>
        new(_signalBus, signal => signal.Address.Equals(address));

    /// <summary>Waits frame by frame for the condition, but never longer than the limit (device clock).</summary>
    private IEnumerator WaitFor(Func<bool> condition)
    {
        var end = DeviceNow + RefreshWaitLimit;
        while (!condition())
        {
            end = WithinReach(end, DeviceNow, RefreshWaitLimit);
            if (DeviceNow >= end)
            {
                Log.Warning("DataLoader: resume refresh stopped waiting for a reply");
                yield break;
            }
            yield return null;
        }
    }
}
