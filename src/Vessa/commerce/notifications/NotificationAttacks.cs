/*
 * Works out how many seconds remain until the attack timer ends and adds one reminder for that
 * moment. CreateNotifications reads the friends into a reused buffer, takes an attack time from
 * them and the timer from the config, and adds nothing when the moment has passed.
 */
using qmx.strategy.localization;
using Vessa.Configs;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social;

namespace Vessa.Commerce.Notifications;

/// <summary>The reminder that new attacks are available: when the configured timer has run from the friends' last attack.</summary>
public sealed class NotificationAttacks : NotificationLocalCreator
{
    public const long DefaultTimerMinutes = 60;

    private readonly FriendsService _friends;
    private readonly GameConfigService _config;
    private readonly List<FriendVictim> _buffer = [];

    public NotificationAttacks(NotificationModel model, FriendsService friends, GameConfigService config, Func<string, string>? localize = null) : base(model)
    {
        _friends = friends ?? throw new ArgumentNullException(nameof(friends));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        Localize = localize ?? (static key => Localization.Instance.GetValue(key));
    }

    /// <summary>The texts' table; the game's own unless a host sets another.</summary>
    public Func<string, string> Localize { get; set; }

    public override void CreateNotifications()
    {
        _buffer.Clear();
        _friends.GetAllFriends(_buffer);
        var minutes = _config.GetNextAttackTimerInMinutes(out var configured) ? configured : DefaultTimerMinutes;
        long lastAttack = 0;
        foreach (var friend in _buffer)
        {
            if (friend.LastAttackTime >= 1) lastAttack = friend.LastAttackTime;
        }
        _buffer.Clear();
        var now = ProfileClock.ToUnixSeconds(ServerTime.Now);
        // With 60 minutes and an attack 1000 seconds ago this gives 3600 - 1000 = 2600. With no
        // attack time lastAttack is 0, the result is far below zero and no reminder is made. The
        // casts wrap instead of throwing.
        var delay = unchecked((int)(minutes * 60) + (int)lastAttack - (int)now);
        if (delay < 1) return;
        AddNotification(CreateNotification(delay, Localize("NewAttacksAvailable"), Localize("NewAttacksAvailable"), Localize("VessaFight"), null, false));
    }
}
