using System.Collections;
using System.Globalization;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Signals;
using qmx.core.pools;
using Quintrel.Common.SpinGeneration;
using Vessa.App;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Resources;
using Vessa.Social;
using Vessa.Social.Hubs;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The one place where an attack starts: on a friend by user id, on the training buddy, or on a
/// random opponent found by the back-end. It chooses the arena, builds the attack's record, preloads
/// the scene's assets, announces the attack and opens its window in place of the section screen.
/// Arenas are played in cycles per enemy, so one enemy's arenas do not repeat until all were played
/// and the last arena is not drawn again next. Main thread only.
/// </summary>
public class AttackService : IInitializable, IRandomBuddyHolder, IVictimAttacker, IRequestCompletedHandler<AttackService.RandomBuddyResponse>,
    IRequestErrorHandler<AttackService.RandomBuddyResponse>
{
    public const string AttackRealFriendStep = "AttackRealFriend";
    public const string AttackFriendStep = "AttackFriend";
    public const string UploadFailedError = "Couldn't upload Random Victim to server! No random opponent for you!";
    public const string NewEnemyError = "Something is wrong, copy this message and give it to a programmer! PreviousArena {0}, MaxLevel {1}, New Enemy";
    public const string SameEnemyError = "Something is wrong, copy this message and give it to a programmer! PreviousArena {0}, MaxLevel {1}, Same Enemy";
    public const string TimerMessageFormat = "SERVER: {0} RESOURCES: {1}";

    /// <summary>The body of the random-opponent request: whom not to offer, and how many random games the player has had.</summary>
    [Serializable]
    public struct SimpleFriends
    {
        public List<string> UserIds;
        public int AttackCount;
    }

    /// <summary>The back-end's random opponent; an empty <see cref="UserId"/> means there is none.</summary>
    [Serializable]
    public class RandomBuddyResponse
    {
        public string UserId = string.Empty;
        public string FbId = string.Empty;
        public string Name = string.Empty;
        public string LastName = string.Empty;
    }

    private readonly IServer _server;
    private readonly AsyncProcessor _async;
    private readonly AssetBundlePreloadService _preload;
    private readonly SignalBus _signals;
    private readonly UiOrchestrator _ui;
    private readonly PlayerDataService _playerData;
    private readonly GameConfigService _config;
    private readonly VictimService _victims;
    private readonly ITutorial _tutorial;
    private readonly ArmoryService _armory;
    private readonly FriendsService _friends;
    private readonly FacebookDataProvider _facebook;
    private readonly IAssetLoadingIndicator? _loadingIndicator;
    private readonly RandomSource _random;
    private readonly TimeProvider _clock;
    private readonly ChatConnectionService? _chatConnections;

    public TargetLoadState? CurrentAttack;
    private string? _previousEnemyId;
    private int _previousArena = -1;
    private readonly List<int> _arenasAvailable = new();
    private readonly List<int> _arenasPlayed = new();
    private RandomBuddyResponse? _randomBuddy;
    private Action<bool>? _randomAttackCallback;

    // The stored opponent counts for the friends reply only once the server has it among the friends;
    // a periodic refresh that lands during the upload must not end the request with "none".
    private bool _randomBuddyUploaded;

    public AttackService(IServer server, AsyncProcessor async, AssetBundlePreloadService preload, SignalBus signals, UiOrchestrator ui,
        PlayerDataService playerData, GameConfigService config, VictimService victims, ITutorial tutorial, ArmoryService armory,
        FriendsService friends, FacebookDataProvider facebook, IAssetLoadingIndicator? loadingIndicator = null, RandomSource? random = null,
        TimeProvider? clock = null, ChatConnectionService? chatConnections = null)
    {
        _server = server;
        _async = async;
        _preload = preload;
        _signals = signals;
        _ui = ui;
        _playerData = playerData;
        _config = config;
        _victims = victims;
        _tutorial = tutorial;
        _armory = armory;
        _friends = friends;
        _facebook = facebook;
        _loadingIndicator = loadingIndicator;
        _random = random ?? RandomSource.Shared;
        _clock = clock ?? TimeProvider.System;
        _chatConnections = chatConnections;
        _signals.DeclareSignal<AttackReadySignal>();
        _signals.DeclareSignal<AttackRandomVictimReadySignal>();
        // The friends list ends a random-opponent request once its reply is merged (it cannot take this service: this one takes it).
        _friends.RandomBuddies = this;
    }

    public void Initialize() { }

    /// <summary>The arenas left in the current enemy's cycle, and those played in it, in order.</summary>
    public IReadOnlyList<int> ArenasAvailable => _arenasAvailable;

    public IReadOnlyList<int> ArenasPlayed => _arenasPlayed;

    public void AttackVictim(string userId)
    {
        CompleteAttackSteps();
        var data = new AttackController.AttackControllerData
        {
            EnemyId = userId,
            WeaponType = _armory.GetSelectedWeaponType(),
            BulletType = _armory.GetSelectedBulletType(),
            TrainingBuddy = false,
        };
        data.SceneLevel = GetRandomArenaId(userId);
        StartLoad(data);
    }

    /// <summary>The training buddy plays arena 0 and leaves the arena cycles alone.</summary>
    public void AttackTrainingBuddy()
    {
        CompleteAttackSteps();
        _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();
        // Nobody waits in a chat the friend has not joined while the player trains: leave those chats.
        _chatConnections?.ClearSingleUserConnections();
        var data = new AttackController.AttackControllerData
        {
            SceneLevel = 0,
            WeaponType = _armory.GetSelectedWeaponType(),
            BulletType = _armory.GetSelectedBulletType(),
            TrainingBuddy = true,
            EnemyId = null,
        };
        StartLoad(data);
    }

    /// <summary>
    /// Asks the back-end for an opponent the player does not know yet. The request always ends with
    /// the callback and exactly one <see cref="AttackRandomVictimReadySignal"/>, with or without an opponent.
    /// </summary>
    public void TryAttackRandomVictim(Action<bool>? callback)
    {
        _randomAttackCallback = callback;
        // A request that replaces an unanswered one starts clean.
        _randomBuddy = null;
        _randomBuddyUploaded = false;
        var friends = ListPool<FriendVictim>.Allocate();
        try
        {
            _friends.GetAllFriends(friends, includeBlocked: true, skipRandom: true);
            var ids = new List<string>(friends.Count);
            foreach (var friend in friends) ids.Add(friend.User?.UserId ?? string.Empty);
            var body = new SimpleFriends
            {
                UserIds = ids,
                AttackCount = _playerData.GetPlayerData(out var profile) && profile.GameCache != null ? profile.GameCache.NumberOfRandomGames : 0,
            };
            _server.Send(Api.GetRandomVictim, new NativeJsonRequest<RandomBuddyResponse>(JsonUtility.ToJson(body), this, this), logTelemetry: true);
        }
        finally
        {
            ListPool<FriendVictim>.Free(friends);
        }
    }

    public bool GetRandomBuddy(out RandomBuddyResponse buddy)
    {
        buddy = _randomBuddy!;
        return _randomBuddy != null && _randomBuddyUploaded;
    }

    public void ResetRandomBuddy()
    {
        _randomBuddy = null;
        _randomBuddyUploaded = false;
    }

    public void OnRequestCompleted(RequestAddress address, RandomBuddyResponse result)
    {
        if (!address.Equals(Api.GetRandomVictim))
        {
            InvokeRandomCallback(false);
            return;
        }
        if (result == null || string.IsNullOrWhiteSpace(result.UserId))
        {
            EndRandomRequest(false, null);
            return;
        }
        if (_friends.GetFriendData(result.UserId, out _, includeBlocked: true))
        {
            EndRandomRequest(true, result);
            return;
        }
        if (!_playerData.GetPlayerData(out _))
        {
            // The upload needs the player's profile and would never answer without one.
            EndRandomRequest(false, null);
            return;
        }
        _randomBuddy = result;
        _randomBuddyUploaded = false;
        _facebook.UploadRandomVictim(result.UserId, result.FbId ?? string.Empty, result.Name ?? string.Empty, result.LastName ?? string.Empty,
            success => OnRandomBuddyUploaded(result, success));
    }

    public void OnRequestError(RequestAddress address, ServerRequest<RandomBuddyResponse> request, long errorCode, string errorMessage)
    {
        if (address.Equals(Api.GetRandomVictim)) EndRandomRequest(false, null);
    }

    /// <summary>The arena of the next attack on <paramref name="enemyId"/>; 0 without touching the cycles for an unknown friend or no configuration.</summary>
    public int GetRandomArenaId(string? enemyId)
    {
        if (enemyId == null || !_victims.GetVictim(enemyId, out var friend) || !_config.GetGameConfig(out var config)) return 0;
        var arenaCount = config.Arenas?.Count ?? 0;
        var max = Math.Min(Math.Max(friend.Level - 1, 0), arenaCount - 1);
        var cycleOver = false;
        if (enemyId != _previousEnemyId)
        {
            _arenasPlayed.Clear();
            _arenasAvailable.Clear();
            for (var i = 0; i <= max; i++)
                if (!_arenasPlayed.Contains(i) && (max == 0 || i != _previousArena)) _arenasAvailable.Add(i);
            if (_arenasAvailable.Count == 0) NoArenas(NewEnemyError, max);
        }
        else if (_arenasAvailable.Count == 0)
        {
            cycleOver = true;
            for (var i = 0; i <= max; i++)
                if (max == 0 || i != _previousArena) _arenasAvailable.Add(i);
            if (_arenasAvailable.Count == 0) NoArenas(SameEnemyError, max);
        }
        var position = _random.Range(0, _arenasAvailable.Count);
        var arena = _arenasAvailable[position];
        if (cycleOver) _arenasPlayed.Clear();
        _arenasPlayed.Add(arena);
        _arenasAvailable.RemoveAt(position);
        _previousArena = arena;
        _previousEnemyId = enemyId;
        return arena;
    }

    /// <summary>A timer of an attack load started now, which shows the loading notice once the load takes long.</summary>
    public TargetLoadState CreateNewLoadState() => new()
    {
        Started = _clock.GetLocalNow().DateTime,
        AttackType = SpinResultType.Attack,
        EventRegistered = e =>
        {
            if (e.Event == TargetLoadState.SHOW_LOADING_TEXT) _loadingIndicator?.ShowAssetLoading(true);
        },
    };

    /// <summary>"SERVER: s RESOURCES: r": the server's time from the start and the resources' time after it, in seconds to two decimals.</summary>
    public static string GetTimerMessage(TargetLoadState state)
    {
        state.GetRegisteredEvent(TargetLoadState.RESOURCE_LOADING_DONE, out var resources);
        state.GetRegisteredEvent(TargetLoadState.SERVER_LOADING_DONE, out var server);
        return string.Format(CultureInfo.InvariantCulture, TimerMessageFormat,
            Math.Round(server.TimeFromStart, 2), Math.Round(resources.TimeFromStart - server.TimeFromStart, 2));
    }

    public void PopulateArenaList(int count)
    {
        for (var i = 0; i < count; i++) _arenasAvailable.Add(i);
    }

    private void CompleteAttackSteps()
    {
        _tutorial.TutorialStepCompleted(AttackRealFriendStep);
        _tutorial.TutorialStepCompleted(AttackFriendStep);
    }

    private void StartLoad(AttackController.AttackControllerData data) => _async.StartRoutine(LoadTask(data));

    private IEnumerator LoadTask(AttackController.AttackControllerData data)
    {
        yield return _async.StartRoutine(_preload.LoadAttackAssets(data));
        _signals.Fire(new AttackReadySignal(data));
        _ui.OpenAndClose(UiPrefabType.AttackContainer, UiPrefabType.Sections, data);
    }

    private void OnRandomBuddyUploaded(RandomBuddyResponse buddy, bool success)
    {
        // Answered after another request took the slot: that request's own reply decides.
        if (!ReferenceEquals(_randomBuddy, buddy)) return;
        if (!success)
        {
            Log.Error(UploadFailedError);
            EndRandomRequest(false, null);
            return;
        }
        _randomBuddyUploaded = true;
        InvokeRandomCallback(true);
        // The friends reply ends the request: with the opponent once it is listed, or with none (also when the refresh fails).
        _friends.UpdateFriendsListFromServerAndAttackRandomBuddyIfNeedBe();
    }

    private void EndRandomRequest(bool success, RandomBuddyResponse? victim)
    {
        ResetRandomBuddy();
        InvokeRandomCallback(success);
        _signals.Fire(new AttackRandomVictimReadySignal(victim));
    }

    private void InvokeRandomCallback(bool success) => _randomAttackCallback?.Invoke(success);

    private void NoArenas(string format, int max)
    {
        _arenasAvailable.Add(0);
        Log.Error(string.Format(format, _previousArena, max));
    }
}
