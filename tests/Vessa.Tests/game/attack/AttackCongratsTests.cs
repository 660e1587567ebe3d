/*
 * Runs the post-attack screen inside a composed game and checks it through profile balances, view
 * state, sent attacks, shown adverts and telemetry. A test first shapes profile or config, then
 * calls Show, which opens the scene, marks the shot as finished and opens the screen. UntilResult
 * then steps the host until the opening animations have played, and Dispatch raises button events
 * on the window. The hub and advert doubles in the rig are switched by flags to answer, hold, fail
 * or cancel. Order matters: the payout happens while the screen opens, so starting balances and
 * config rows must be in place before Show.
 */
using System.Globalization;
using Kiln.Signals;
using Kiln.Text;
using qmx.core.ui;
using qmx.core.commerce;
using qmx.strategy.localization;
using Vessa.Attack;
using Vessa.Attack.Arenas;
using Vessa.Attack.Victims;
using Vessa.Configs;
using Vessa.Data;
using Vessa.HeaderBar;
using Vessa.Net;
using Vessa.Progression;
using Vessa.Commerce;
using Vessa.Social;
using Vessa.Social.Chat;
using Vessa.Social.Messenger;
using Vessa.Tests.net.sync;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Attack;

/// <summary>
/// The post-attack screen in the composed game over the attack scene: what it pays, the revenge
/// judgement, the message, the extra coins, the upgrade, the rewarded defence and the ways out.
/// </summary>
[Collection(SyncCollection.Name)]
public sealed class AttackCongratsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// rig, profile and deposit list, and Dispose ends that rig afterwards.
    /// </summary>
    private readonly AttackSceneRig _rig = new();
    /// <summary>
    /// Filled by the subscription made in the constructor. It also collects the payout made at
    /// opening, so a test that counts later deposits has to clear it first.
    /// </summary>
    private readonly List<CurrencyOperation> _deposits = [];

    public AttackCongratsTests()
    {
        // These balances are the base of the fixed totals further down: 1000 coins plus the usual
        // prize of 150 gives the 1150 that several tests expect. Tests that need other values
        // overwrite them before Show.
        _rig.Profile.Tutorial.Completed = true;
        _rig.Profile.Currencies.Coins = 1000;
        _rig.Profile.Currencies.Stars = 10;
        // Five finished attacks put the second aiming row (150 coins) in force.
        _rig.Profile.GameCache.NumberOfAttacks = 5;
        // Subscribed before any screen opens, so no deposit can slip past the list.
        _rig.C.Resolve<SignalBus>().Subscribe<DepositedCurrency>(d => _deposits.Add(d.Operation));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Resolved anew at each use. The tests read state through it that earlier events have changed,
    /// so they depend on the container handing back the same controller each time.
    /// </summary>
    private AttackCongratsController Screen => _rig.C.Resolve<AttackCongratsController>();

    private AttackCongratsWindow Window
    {
        get
        {
            // The check sits in the getter, so using Window or Dispatch while the screen has no
            // transform fails here with a clear assertion and not later with a null reference.
            Assert.True(Screen.TryGetTransform(out var transform));
            return transform.Node.GetComponent<AttackCongratsWindow>()!;
        }
    }

    /// <summary>
    /// Holds the data of the last Show. It can still be read after the screen has closed, which the
    /// retry test relies on when it checks AttackSent at the end.
    /// </summary>
    private AttackCongratsController.AttackCongratsData Data => Screen.Data!;

    private GameConfig Config
    {
        // Hands out the live config object, so a test that clears or replaces rows changes what
        // the game itself reads. The tests do this before Show, because the payout and the offers
        // are worked out from those rows.
        get
        {
            Assert.True(_rig.C.Resolve<GameConfigService>().GetGameConfig(out var config));
            return config;
        }
    }

    /// <summary>
    /// The event goes straight to the window's dispatcher and passes no button view. A disabled
    /// button therefore doesn't stop it, and a test can prove that the controller itself refuses
    /// the action, as at the last upgrade level.
    /// </summary>
    private void Dispatch(string name, object? data = null) => Window.EventDispatcher.Dispatch(new UIEventArgs(data, null, name));

    /// <summary>
    /// Builds an incoming attack notice (mine is false) from u-1, the same id that Friend
    /// registers. The screen's revenge judgement compares the new shot with this Damage.
    /// </summary>
    private static ChatMessage FriendHit(int damage) =>
        new(new ChatData
        {
            ChatType = ChatType.AttackNotification,
            NotificationData = new ChatAttackNotificationData { NotificationType = AttackType.Attack, Damage = damage, AttackId = 77, Subtitle = "hit", Attacker = "u-1", Victim = "me" },
        }, 100, mine: false);

    /// <summary>A friend; with <paramref name="lastHit"/> the friend attacked last, so the attack is a revenge.</summary>
    private FriendVictim Friend(int? lastHit = null, string name = "Rival")
    {
        // The id is fixed, so the rig can hold one such friend per test, and expectations on
        // telemetry and sent attacks can name u-1 directly.
        var friend = _rig.AddFriend("u-1", name);
        // The pattern skips only null. A last hit of 0 would still add a message and so count as
        // an earlier attack.
        if (lastHit is { } damage) friend.ChatMessages.Add(FriendHit(damage));
        return friend;
    }

    /// <summary>Opens the scene on the friend (or the training buddy) and the post-attack screen on a shot of <paramref name="precision"/>.</summary>
    private AttackCongratsController.AttackCongratsData Show(int precision, FriendVictim? friend)
    {
        // The scene has to be open before the screen, because the data below copies the enemy, the
        // revenge flag and the level from it. A null friend selects the training buddy.
        var attacks = _rig.C.Resolve<AttackService>();
        if (friend == null) _rig.Open(attacks.AttackTrainingBuddy);
        else _rig.Open(() => attacks.AttackVictim(friend.User.UserId));
        var scene = _rig.Data;
        // No shot is played. The step is set by hand, so the scene stands where a finished attack
        // would leave it.
        scene.CurrentAttackStep = AttackStep.Finished;
        // Precision is the whole percentage and DamagePrecision its fraction: a shot of 55 gives
        // 0.55, the damage the hub later receives. The screen writes the prize, stars and
        // experience into this same object, which is why callers can read them from the return
        // value.
        var data = new AttackCongratsController.AttackCongratsData
        {
            Precision = precision, DamagePrecision = precision / 100.0, IsRevenge = scene.IsRevenge, Enemy = scene.Enemy, EnemyId = scene.EnemyId,
            TrainingBuddy = scene.TrainingBuddy, SceneLevel = scene.SceneLevel,
        };
        Screen.Show(_rig.Controller, data);
        // Opening takes several steps. On return the payout is already made, but the animations
        // are still running, so tests that press buttons call UntilResult next.
        Assert.True(_rig.StepUntil(Screen.IsOpen), "the post-attack screen never opened");
        return data;
    }

    /// <summary>Steps until the result has played (the home panel slid in), so every button is live.</summary>
    private void UntilResult() =>
        Assert.True(_rig.StepUntil(() => Window._slide!.SlideX == 0f && _rig.C.Resolve<ProgressionTweens>().RunningCount == 0, 300), "the result never finished");

    private long Coins => _rig.Profile.Currencies.Coins;

    // r: the friend's last result (-1: no revenge); x: the shot.
    public static TheoryData<int, int, AttackCongratsRevengeView.Result, int, long, int, int> PayoutCases => new()
    {
        { -1, 55, AttackCongratsRevengeView.Result.Lose, 0, 150, 0, 0 },
        { 60, 60, AttackCongratsRevengeView.Result.Tie, 20, 150, 1, 1 },
        { 100, 100, AttackCongratsRevengeView.Result.Tie, 20, 450, 1, 1 },
        { 100, 99, AttackCongratsRevengeView.Result.Lose, -5, 150, 0, 1 },
        { 40, 41, AttackCongratsRevengeView.Result.Win, 20, 150, 1, 0 },
    };

    /// <summary>
    /// A revenge compares the shot with the friend's last hit. With 41 against 40 the player wins,
    /// so 10 stars become 30 and MyScore rises by one. With 99 against 100 the player loses 5
    /// stars, leaving 5, and the friend scores. A tie pays 20 stars and gives both sides a point.
    /// Only the shot of exactly 100 pays 450 coins; 99 still pays 150.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayoutCases))]
    public void The_attack_pays_once_at_opening_the_coins_of_the_aiming_row_and_a_revenge_the_stars_of_its_outcome(
        int friendResult, int precision, AttackCongratsRevengeView.Result result, int stars, long prize, int myScore, int friendScore)
    {
        // The theory data holds plain integers, so -1 stands for no earlier hit and is turned into
        // null here.
        var friend = Friend(friendResult < 0 ? null : friendResult);
        // Captured before Show, since the money moves during opening. Taken any later, the
        // differences would come out as zero.
        var before = (Coins, _rig.Profile.Currencies.Stars, _rig.Profile.Currencies.Experience);
        var data = Show(precision, friend);

        Assert.Equal((prize, stars, 3), (data.PrizeAmount, data.Stars, data.Xp));
        // The expected star balance is floored at zero, because a lost revenge takes stars away.
        // Starting from 10, the rows here stay above that floor.
        Assert.Equal((before.Coins + prize, Math.Max(0, before.Stars + stars), before.Experience + 3),
            (Coins, _rig.Profile.Currencies.Stars, _rig.Profile.Currencies.Experience));
        Assert.Equal((myScore, friendScore), (friend.MyScore, friend.FriendScore));
        // The constructor set five attacks, and this one makes six.
        Assert.Equal(6, _rig.Profile.GameCache.NumberOfAttacks);
        // The header's star display stays frozen while this screen is open, although the balance
        // has already changed. The home tests check that leaving releases it.
        Assert.True(_rig.C.Resolve<CurrencyTweens>().StarDisplayFrozen);
        var revenge = _rig.Telemetry(AttackCongratsController.RevengeResultEvent);
        if (friendResult < 0) Assert.Empty(revenge);
        else
        {
            Assert.Equal(result, data.WinResult);
            // Compared as exact JSON text, so renaming, reordering or adding a property in the
            // event breaks this line.
            Assert.Equal("{\"Result\":\"" + result + "\",\"User\":\"u-1\",\"Offline\":true}", Assert.Single(revenge).Data!.ToJson());
        }

        UntilResult();
        // Checked a second time after the animations, because the count-up and the splash only
        // show the prize. If they paid it as well, the balance would be 150 or more too high.
        Assert.Equal(before.Coins + prize, Coins);
        Assert.Equal(6, _rig.Profile.GameCache.NumberOfAttacks);
    }

    [Fact]
    public void Without_an_aiming_row_in_force_the_attack_pays_100_coins()
    {
        // With the table empty no row can match the attack count, so the prize falls back to 100
        // and 1000 coins become 1100.
        Config.AimingDifficulties.Clear();
        var data = Show(55, Friend());
        Assert.Equal(100, data.PrizeAmount);
        Assert.Equal(1100, Coins);
    }

    [Fact]
    public void A_revenge_shows_the_duel_bar_then_both_sides_with_their_rewards_and_names_as_typed()
    {
        // A shot of 70 against a last hit of 50 is a won revenge. The name carries markup on
        // purpose, to show that it's escaped and not rendered as colour.
        Show(70, Friend(lastHit: 50, name: "<color=red>Rival</color>"));
        var window = Window;
        // The order of the views matters: first the duel bar alone, then, once the result has
        // played, the panel with both sides. The plain star bar stays hidden for a revenge.
        Assert.True(window._revengeProgress!.Node.ActiveSelf);
        Assert.False(window._congrats!.Node.ActiveSelf);
        Assert.Equal(RichText.Escape("<color=red>Rival</color>" + "'s " + Screen.Localize("Score") + ":"), window._revengeProgress._enemyText!.Text);
        UntilResult();
        Assert.False(window._revengeProgress.Node.ActiveSelf);
        Assert.True(window._revenge!.Node.ActiveSelf);
        Assert.True(window._winRays!.ActiveSelf);
        Assert.Equal(RichText.Escape("<color=red>Rival</color>"), window._revenge._opponent!._name!.Text);
        Assert.Equal(("70%", "50%"), (window._revenge._me!._percentage!.Text, window._revenge._opponent._percentage!.Text));
        var mine = Screen.State.RevengeView.MyData.RewardData;
        // Rewards are listed stars first, then coins. The winner's side shows 20 and 150, while
        // the opponent's side shows the 5 stars lost and no coins.
        Assert.Equal([20L, 150L], mine.Select(r => r.RewardAmount));
        Assert.Equal([-5L], Screen.State.RevengeView.OpponentData.RewardData.Select(r => r.RewardAmount));
    }

    [Fact]
    public void An_attack_fills_the_star_bar_shows_the_hit_and_counts_the_coins_up_with_a_splash()
    {
        var finished = 0;
        // Subscribed before Show, so a signal fired early during the opening would still be
        // counted.
        _rig.C.Resolve<SignalBus>().Subscribe<AttackCongratsAnimationFinishedSignal>(_ => finished++);
        Show(82, Friend(name: "<b>Rival</b>"));
        var bar = Window._congrats!;
        Assert.Equal(RichText.Escape("<b>Rival</b>"), bar._enemyName!.Text);
        Assert.True(_rig.StepUntil(() => finished > 0));
        // Home slides in 2.5 s after the bar has filled, over half a second.
        _rig.Host.StepSeconds(2.3);
        // 2.3 seconds after the bar has filled is still inside the wait of 2.5 seconds, so the
        // panel must not have moved at all.
        Assert.Equal(AttackSlideButtonView.HiddenX, Window._slide!.SlideX);
        // 2.3 + 0.45 = 2.75 seconds, halfway through a slide that runs from 2.5 to 3.0. The range
        // below leaves room for the easing but demands that the panel has left its hidden place.
        _rig.Host.StepSeconds(0.45);
        Assert.InRange(Window._slide.SlideX, AttackSlideButtonView.HiddenX + 1f, 0f);
        UntilResult();
        Assert.Equal(1, finished);
        Assert.Equal("82%", bar._percentage!.Text);
        Assert.Equal(AimingFormulas.GetStarBarValue(82), bar._fill!.FillAmount, 4);
        Assert.Equal(HitType.High, Screen.State.CongratsView.AttackHitResponse.HitResult);
        Assert.Single(bar._hit!._objects, o => o!.ActiveSelf);
        // The counter ends at the whole balance, 1150 here, and not at the prize alone. The next
        // line checks that counting has stopped, so this isn't a value passed on the way.
        Assert.Equal(Coins, Screen.State.CoinsView.Count);
        Assert.False(Screen.State.CoinsView.EnableCountingAnimation);
        Assert.Equal((150L, true), (Screen.State.RegularCoinRewardData.CoinAmount.RewardAmount, Screen.State.RegularCoinRewardData.PrizeView));
        Assert.False(Screen.State.MessengerView.Disabled);
        // The unlimited-attacks offer is the first bullet pack, with its amount and its price.
        var offer = Screen.State.UnlimitedAttackData;
        Assert.Equal((ProductType.BulletPack, 1), (offer.ProductId.Type, offer.ProductId.Target));
        Assert.NotEmpty(offer.Amount);
        Assert.False(offer.Price.IsLoading);
    }

    [Fact]
    public void The_unlimited_attacks_offer_shows_the_first_bullet_pack_at_the_store_price_and_takes_a_later_price_while_open()
    {
        // Initialize is called on the concrete controller further down, at a moment the test
        // picks. Until then the store hasn't answered, which is what makes the state without a
        // price observable.
        var billing = Assert.IsType<StorefrontInAppController>(_rig.C.Resolve<IInAppController>());
        Show(55, Friend());
        UntilResult();
        var offer = Screen.State.UnlimitedAttackData;
        Assert.Equal(CommerceTarget.Bullets(1), offer.ProductId);
        // The amount in words, as the shop's bullet packs read ("20 Bullets"), not the bare count.
        Assert.Equal(Localization.Instance.GetLocalizedText(PlayerCurrency.Bullets(20)), offer.Amount);
        Assert.NotEqual("20", offer.Amount);
        Assert.Equal(offer.Amount, Window._unlimitedAttack!._amount!.Text);

        // Before the store has answered the store pack shows "-", never the loading mark; the store's
        // answer while the screen is open shows its price at once.
        Assert.Equal((ShopOffers.NoPrice, false), (offer.Price.Price, offer.Price.IsLoading));
        // Counts only successful answers, so a failed store start would run into the timeout below
        // and not pass as a price update.
        var priced = 0;
        _rig.C.Resolve<SignalBus>().Subscribe<InAppsInitializedSignal>(s => priced += s.IsSuccess ? 1 : 0);
        billing.Initialize();
        Assert.True(_rig.StepUntil(() => priced > 0, 100), "the store never answered");
        // One more step after the signal, so the new price is read from both the state and the
        // label once the screen has had a turn to take it over.
        _rig.Host.Step();
        Assert.Equal(("£1.49", false), (Screen.State.UnlimitedAttackData.Price.Price, Screen.State.UnlimitedAttackData.Price.IsLoading));
        Assert.Equal("£1.49", Window._unlimitedAttack._price!._price!.Text);
    }

    // The stars of the friends besides the attacked one (who has 12), mine before the shot, the
    // attacked friend's last hit (-1: none, so no revenge) and the shot; then the rows shown as
    // "position name stars", the player as "me".
    public static TheoryData<int[], int, int, int, string[]> StandingCases => new()
    {
        { [30, 20], 10, -1, 55, ["2 F1 20", "3 Rival 12", "4 me 10"] },
        { [30, 20], 40, -1, 55, ["1 me 40", "2 F0 30", "3 F1 20"] },
        { [30, 5], 12, -1, 55, ["2 Rival 12", "3 me 12", "4 F1 5"] },
        { [], 10, -1, 55, ["1 Rival 12", "2 me 10"] },
        // A won revenge pays 20 stars first: 10 becomes 30, second behind 31.
        { [31, 25], 10, 40, 41, ["1 F0 31", "2 me 30", "3 F1 25"] },
    };

    /// <summary>
    /// Three rows at most are cut from the full ranking around the player, shifted at either end.
    /// Stars of 30, 20, 12 and 10 put the player fourth, so places 2 to 4 appear. With 40 the
    /// player leads, so places 1 to 3 appear and Rival at 12 drops out. On equal stars the friend
    /// comes first: both have 12, Rival is second and the player third.
    /// </summary>
    [Theory]
    [MemberData(nameof(StandingCases))]
    public void The_friends_standing_shows_the_player_between_neighbours_by_stars_after_the_payout(int[] others, int myStars, int lastHit, int precision, string[] rows)
    {
        // Replaces the constructor's 10 stars and must precede Show, because the ranking uses the
        // balance after the payout.
        _rig.Profile.Currencies.Stars = myStars;
        var friend = Friend(lastHit < 0 ? null : lastHit);
        for (var i = 0; i < others.Length; i++) _rig.AddFriend("f-" + i, "F" + i).Stars = others[i];
        Show(precision, friend);

        _rig.Host.Step();
        var standing = Screen.State.LeaderboardData!;
        // Each row is flattened to one string, so a single comparison covers position, name, stars
        // and order.
        Assert.Equal(rows, standing.Select(r => r.Position + " " + (r.Me ? "me" : r.User.Name) + " " + r.TicketCount));
        var group = Window._leaderboard!;
        Assert.True(group.Node.ActiveInHierarchy);
        // Runs over the views and not the rows: the group can hold more elements than there are
        // rows, and the surplus ones have to be inactive.
        for (var i = 0; i < group.Elements.Count; i++)
        {
            var view = (SmallLeaderboardEntry)group.Elements[i];
            Assert.Equal(i < standing.Count, view.Node.ActiveSelf);
            if (i >= standing.Count) continue;
            var row = standing[i];
            Assert.Equal((row.Position.ToString(CultureInfo.InvariantCulture), RichText.Escape(row.User.Name!), row.TicketCount.ToString(CultureInfo.InvariantCulture)),
                (view._position!.Text, view._playerName!.Text, view._ticketCount!.Text));
            Assert.Equal(row.Me, view._mePanel!.ActiveSelf);
            // Medals go by the overall position and not by the row on screen: in the first case
            // the player's row, at place 4, has none.
            Assert.Equal(row.Position <= 3, view._medal!.Node.ActiveSelf);
        }
    }

    [Fact]
    public void Without_a_friend_the_standing_is_hidden()
    {
        Show(55, null);
        Assert.Null(Screen.State.LeaderboardData);
        Assert.False(Window._leaderboard!.Node.ActiveSelf);
    }

    [Fact]
    public void The_extra_coins_advert_pays_the_difference_to_the_multiplied_prize_once_and_without_an_advert_alerts()
    {
        Show(55, Friend());
        UntilResult();
        Assert.False(Screen.State.RegularCoinsAdData.Disabled);
        var alerts = _rig.C.Resolve<AlertController>();
        // The rig offers no advert until Available is set, so this first press has to end in an
        // alert, without a payment and with the offer still open.
        var before = alerts.LastAlert;
        Dispatch(AttackCoinsAdRewardView.EventCoinsRewarded);
        Assert.NotEqual(before, alerts.LastAlert);
        Assert.Empty(_rig.Adverts.Shown);
        Assert.False(Screen.AdsCoinsReceived);

        _rig.Adverts.Available = true;
        // Drops the deposit made at opening, so the single deposit asserted below can only come
        // from the advert.
        _deposits.Clear();
        // An advert closed early pays nothing and leaves the offer open.
        _rig.Adverts.Cancel = true;
        // Cancel isn't reset afterwards, yet the next press pays, so the flag covers one advert
        // only.
        Dispatch(AttackCoinsAdRewardView.EventCoinsRewarded);
        Assert.Empty(_deposits);
        Assert.False(Screen.State.RegularCoinsAdData.Disabled);
        Dispatch(AttackCoinsAdRewardView.EventCoinsRewarded);
        // The second press of a double tap. Two adverts are listed in total, the cancelled one and
        // the rewarded one, so this press neither shows an advert nor pays.
        Dispatch(AttackCoinsAdRewardView.EventCoinsRewarded);
        Assert.Equal([AttackCongratsController.ExtraCoinsAdType, AttackCongratsController.ExtraCoinsAdType], _rig.Adverts.Shown);
        var deposit = Assert.Single(_deposits);
        // The multiplied prize is 300 and 150 of it was paid at opening, so the advert adds only
        // the remaining 150. The reward view then shows the full 300.
        Assert.Equal((150L, "post_game_ads_coins"), (deposit.Currency.Count, deposit.Context.Context));
        Assert.Equal(1000 + 150 + 150, Coins);
        Assert.True(Screen.State.RegularCoinsAdData.Disabled);
        UntilResult();
        Assert.Equal((300L, true), (Screen.State.RegularCoinRewardData.CoinAmount.RewardAmount, Screen.State.RegularCoinRewardData.CoinAmount.Special));
    }

    [Fact]
    public void Retry_sends_nothing_and_shoots_again_at_the_same_opponent()
    {
        Show(55, Friend());
        UntilResult();
        // Retry throws the attack away: nothing goes to the hub and AttackSent stays false, unlike
        // attack again and home, which send first.
        Dispatch(AttackCongratsController.EventRetry);
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
        Assert.Empty(_rig.Hub.Sent);
        Assert.Equal(1, _rig.Controller.Retries);
        Assert.False(Data.AttackSent);
    }

    [Theory]
    [InlineData(AttackCongratsController.EventAttackAction)]
    [InlineData(AttackCongratsController.EventToHome)]
    public void Attack_again_and_home_send_the_attack_once_under_a_double_tap_and_leave_only_once_it_arrived(string exit)
    {
        // With unlimited attacks the free attack stays available, so attack again needs no advert.
        _rig.Profile.Currencies.UnlimitedAttackExpire = ProfileClock.ToUnixSeconds(ServerTime.Now) + 3600;
        Show(55, Friend());
        UntilResult();
        Assert.False(Screen.RewardedAttack);
        Dispatch(AttackMessage.Text, new MessengerTextItemView.ViewData("Nice shot!", false));
        // With Hold set the hub records the send but keeps its answer in Held, so the attack stays
        // in flight for as long as the test needs.
        _rig.Hub.Hold = true;
        Dispatch(exit);
        Dispatch(exit);
        Assert.True(_rig.StepUntil(() => _rig.Hub.Sent.Count > 0));
        // The first two presses cover a double tap before the send, this one a press while the
        // answer is pending. None of them may produce a second send.
        Dispatch(exit);
        var sent = Assert.Single(_rig.Hub.Sent);
        Assert.Equal(("u-1", "Nice shot!", 0.55), (sent.TargetUserId, sent.Message, sent.Damage));
        Assert.False(Data.AttackSent);
        Assert.True(Screen.IsOpen());

        // Gives the held answer as a success. Only this lets the screen close, as it was still
        // open just above.
        _rig.Hub.Held[0](true, new SendAttackResponse { AttackId = 9 });
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
        Assert.Single(_rig.Hub.Sent);
        if (exit == AttackCongratsController.EventToHome)
        {
            // Home also releases the header stars and closes the attack scene, while attack again
            // keeps the scene and returns to an aiming step.
            Assert.False(_rig.C.Resolve<CurrencyTweens>().StarDisplayFrozen);
            Assert.True(_rig.StepUntil(() => !_rig.Controller.IsOpen()));
        }
        else Assert.True(_rig.Step is AttackStep.Start or AttackStep.PreGame);
    }

    [Fact]
    public void A_failed_send_leaves_the_screen_usable_and_unsent_and_the_next_exit_sends_again()
    {
        Show(55, Friend());
        UntilResult();
        _rig.Hub.Answer = false;
        Dispatch(AttackCongratsController.EventToHome);
        // The mission widget fills before the way out.
        Assert.True(_rig.StepUntil(() => _rig.Hub.Sent.Count > 0));
        Assert.Single(_rig.Hub.Sent);
        Assert.False(Data.AttackSent);
        // The sent flag exists twice, on the screen's data and on the scene's data. A failed send
        // has to leave both unset, or the next exit would skip sending.
        Assert.False(_rig.Data.AttackSent);
        // The lock taken for the exit must be released on failure too. If it were kept, the player
        // could press nothing on the open screen.
        Assert.False(_rig.C.Resolve<Vessa.App.InteractionMutex>().IsLocked());
        Assert.False(Screen.State.SlideButtonData.Loading);
        // A few extra steps, to show that the screen doesn't close late after the failed send.
        _rig.Host.Step(3);
        Assert.True(Screen.IsOpen());

        _rig.Hub.Answer = true;
        // No stepping is needed before the second send: the first exit had to wait for the mission
        // widget, and this one sends within the dispatch itself.
        Dispatch(AttackCongratsController.EventToHome);
        Assert.Equal(2, _rig.Hub.Sent.Count);
        Assert.True(Data.AttackSent);
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
    }

    [Fact]
    public void The_training_buddy_gets_no_message_and_no_send_and_attack_again_restarts_at_once()
    {
        // The training buddy has no user behind it, so the data has no message, the messenger and
        // the defence offer are disabled, and leaving has nothing to send.
        var data = Show(55, friend: null);
        Assert.Null(data.SelectedMessage);
        UntilResult();
        Assert.True(Screen.State.MessengerView.Disabled);
        Assert.True(Screen.State.AttackButtonData.RewardedDefenceButton.Disabled);
        Assert.False(Screen.State.AttackButtonData.AttackButton.Disabled);
        Dispatch(AttackCongratsController.EventAttackAction);
        Dispatch(AttackCongratsController.EventAttackAction);
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
        Assert.Empty(_rig.Hub.Sent);
        Assert.True(_rig.Step is AttackStep.Start or AttackStep.PreGame);
    }

    [Fact]
    public void In_the_tutorial_step_that_forbids_it_attack_again_does_nothing_and_home_stands_in_place()
    {
        // The shipped tutorial's task 3 sends the player home from the first result.
        _rig.Profile.Tutorial = new TutorialStatusCache { TaskId = 3, StepId = 0 };
        var tutorial = _rig.C.Resolve<Vessa.Navigation.Tutorial>();
        // Makes the tutorial take up the step just written to the profile. The next assertion
        // guards the premise: without the blocking input the test would prove nothing.
        tutorial.SetCurrentTaskStep();
        Assert.True(tutorial.HasCustomInput(AttackCongratsController.CantAttackAgainInput));
        Show(55, friend: null);
        UntilResult();
        Assert.True(Screen.State.SlideButtonData.Tutorial);
        Dispatch(AttackCongratsController.EventAttackAction);
        // Leaving would take some steps, so the test waits before it concludes that the press was
        // ignored.
        _rig.Host.Step(10);
        Assert.True(Screen.IsOpen());
        Assert.Equal(AttackStep.Finished, _rig.Step);
    }

    [Fact]
    public void The_rewarded_attack_again_after_a_sent_attack_shows_the_advert_at_once_then_shoots_and_frees_the_friend()
    {
        var friend = Friend();
        Show(55, friend);
        UntilResult();
        // The claim started the friend's free-attack timer: attack again goes through the advert.
        Assert.True(Screen.RewardedAttack);
        Assert.NotEqual(0, friend.LastAttackTime);
        // A pause sends the attack early. After that, attack again has nothing left to send, which
        // is why the hub still holds a single entry at the end.
        Screen.ApplicationPausedExecute(_rig.Controller, true);
        Assert.True(Data.AttackSent);
        _rig.Adverts.Available = true;
        // Closed without a reward: the screen stays and takes presses again.
        _rig.Adverts.Cancel = true;
        Dispatch(AttackCongratsController.EventRewardedAttackAction);
        Assert.True(_rig.StepUntil(() => _rig.Adverts.Shown.Count > 0));
        Assert.True(Screen.IsOpen());
        Assert.False(_rig.C.Resolve<Vessa.App.InteractionMutex>().IsLocked());
        Assert.NotEqual(0, friend.LastAttackTime);
        Dispatch(AttackCongratsController.EventRewardedAttackAction);
        Dispatch(AttackCongratsController.EventRewardedAttackAction);
        // One entry is the cancelled advert and one the rewarded advert. The second press of the
        // double tap adds none.
        Assert.Equal([AttackCongratsController.AttackAgainAdType, AttackCongratsController.AttackAgainAdType], _rig.Adverts.Shown);
        Assert.Single(_rig.Hub.Sent);
        // Zero means the friend may be attacked for free again. The cancelled advert left the
        // timer running; only the reward clears it.
        Assert.Equal(0, friend.LastAttackTime);
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
        Assert.True(_rig.Step is AttackStep.Start or AttackStep.PreGame);
    }

    [Fact]
    public void Reaching_a_new_arena_opens_the_map_first_and_the_shot_follows_its_close_with_the_level_raised_once()
    {
        var completed = 0;
        _rig.C.Resolve<SignalBus>().Subscribe<ArenaCompletedSignal>(_ => completed++);
        // 20 stars are enough for the next arena, while the constructor's 10 are not: with those,
        // the training buddy test restarts without any map.
        _rig.Profile.Currencies.Stars = 20;
        Show(55, friend: null);
        UntilResult();
        Dispatch(AttackCongratsController.EventAttackAction);
        var map = _rig.C.Resolve<MapController>();
        Assert.True(_rig.StepUntil(() => map.PlayingLevelAnimation));
        // The level rises when the map closes and not when it opens, so it's still 0 while the
        // animation plays, and the post-attack screen waits underneath.
        Assert.Equal(0, _rig.Profile.GameCache.Level);
        Assert.True(Screen.IsOpen());

        Assert.True(map.TryGetTransform(out var mapTransform));
        var events = mapTransform.Node.GetComponent<MapWindow>()!.EventDispatcher;
        events.Dispatch(new UIEventArgs(null, null, MapController.CloseEvent));
        // A second close in the same moment must neither raise the level to 2 nor fire the arena
        // signal again.
        events.Dispatch(new UIEventArgs(null, null, MapController.CloseEvent));
        Assert.Equal((1, 1), (_rig.Profile.GameCache.Level, completed));
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
        Assert.True(_rig.Step is AttackStep.Start or AttackStep.PreGame);
    }

    [Fact]
    public void Home_from_the_training_buddy_closes_the_scene_and_unfreezes_the_header_stars()
    {
        Show(55, friend: null);
        Assert.True(_rig.C.Resolve<CurrencyTweens>().StarDisplayFrozen);
        UntilResult();
        Dispatch(AttackCongratsController.EventToHome);
        Dispatch(AttackCongratsController.EventToHome);
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen() && !_rig.Controller.IsOpen()));
        Assert.False(_rig.C.Resolve<CurrencyTweens>().StarDisplayFrozen);
        Assert.Empty(_rig.Hub.Sent);
    }

    [Fact]
    public void A_pause_on_the_screen_sends_the_chosen_message_once_and_only_a_confirmation_marks_it_sent()
    {
        Show(55, Friend());
        UntilResult();
        Dispatch(AttackMessage.Emoji, new MessengerEmojiItemView.ViewData { ID = 3 });
        // The first pause meets a refusing hub: the attempt counts as sent traffic but not as a
        // delivered attack, so a later pause has to try again.
        _rig.Hub.Answer = false;
        Screen.ApplicationPausedExecute(_rig.Controller, true);
        Assert.False(Data.AttackSent);
        Assert.True(Screen.State.MessengerView.Disabled || !Window._messenger!.Node.ActiveSelf);
        _rig.Hub.Answer = true;
        Screen.ApplicationPausedExecute(_rig.Controller, true);
        // The attack was confirmed by the pause before, so this one does nothing. That leaves two
        // sends in all, one refused and one accepted, and one telemetry event for each.
        Screen.ApplicationPausedExecute(_rig.Controller, true);
        Assert.Equal(2, _rig.Hub.Sent.Count);
        Assert.Equal(3, _rig.Hub.Sent[1].EmojiId);
        Assert.True(Data.AttackSent && _rig.Data.AttackSent);
        Assert.Equal(2, _rig.Telemetry(AttackCongratsController.WillSendAttackDataEvent).Count);

        // Already sent: home leaves at once.
        Dispatch(AttackCongratsController.EventToHome);
        Assert.Equal(2, _rig.Hub.Sent.Count);
        Assert.True(_rig.StepUntil(() => !Screen.IsOpen()));
    }

    /// <summary>Puts a row of its own, with this price, in place of the shipped row before the first upgrade.</summary>
    private void WithFirstUpgradeRow(int cost)
    {
        // The row at level 0 describes the step from level 0 to 1. The shipped row is taken out
        // first, so that only the test's own price applies to that step.
        Config.Upgrades.Remove(new UpgradeTarget(1, 0));
        Config.Upgrades.Add(new UpgradeData { PartId = 1, Level = 0, Cost = cost, VisualNumber = 0f, Upgrades = [] });
    }

    public static TheoryData<long, bool, int, long, string?> UpgradeCases => new()
    {
        // coins before, advert available, level after, coins after, advert shown
        { 1000 + 1, false, 1, 1000 + 1 + 150 - 500, null },
        { 0, true, 1, 150, AttackCongratsController.UpgradeAdType },
        { 0, false, 0, 150, null },
    };

    /// <summary>
    /// The price is 500 and the prize of 150 is already in the balance. With 1001 coins the player
    /// has 1151, pays and keeps 651. With none, 150 isn't enough, so an advert pays for the upgrade
    /// and the coins stay. Without an advert the level stays 0 and an alert appears.
    /// </summary>
    [Theory]
    [MemberData(nameof(UpgradeCases))]
    public void The_upgrade_is_paid_with_coins_or_else_an_advert_or_else_alerts(long coins, bool advert, int level, long coinsAfter, string? shown)
    {
        WithFirstUpgradeRow(500);
        _rig.Profile.Currencies.Coins = coins;
        Show(80, Friend());
        UntilResult();
        var upgrade = Screen.State.SlideButtonData.UpgradeViewData;
        Assert.False(upgrade.Disabled);
        // AdsState follows from the price against the balance after the payout, whether or not an
        // advert can be shown.
        Assert.Equal(("500", "+1", coins + 150 < 500), (upgrade.CostTitle, upgrade.AddedPower, upgrade.AdsState));
        Assert.Equal("0" + AttackUpgradeButtonView.AddedPowerOpen + "+1" + AttackUpgradeButtonView.AddedPowerClose, Window._slide!._upgrade!._power!.Text);
        _rig.Adverts.Available = advert;
        var alert = _rig.C.Resolve<AlertController>().LastAlert;
        Dispatch(AttackCongratsController.EventUpgradeWeapon);
        Assert.Equal(level, _rig.C.Resolve<ArmoryService>().GetUpgradeLevel(1));
        Assert.Equal(coinsAfter, Coins);
        Assert.Equal(shown == null ? [] : new[] { shown }, _rig.Adverts.Shown);
        if (level == 0) Assert.NotEqual(alert, _rig.C.Resolve<AlertController>().LastAlert);
        else
        {
            _rig.Host.Step(2);
            Assert.Equal(1, Window._upgradeAnim!.Played);
        }
    }

    [Fact]
    public void At_the_last_upgrade_level_nothing_is_offered_or_charged()
    {
        // Level 5 is the last one for this part, so no further row exists to offer. The event is
        // dispatched all the same, and 1000 + 150 coins remain untouched.
        _rig.Profile.GameCache.UpgradeTypeBought = [new WeaponUpgrade { PartId = 1, Level = 5 }];
        Show(80, Friend());
        UntilResult();
        Assert.True(Screen.State.SlideButtonData.UpgradeViewData.Disabled);
        Dispatch(AttackCongratsController.EventUpgradeWeapon);
        Assert.Equal((5, 1150L), (_rig.C.Resolve<ArmoryService>().GetUpgradeLevel(1), Coins));
    }

    [Theory]
    [InlineData(55, true)]
    [InlineData(75, false)]
    public void A_weak_shot_points_at_the_upgrade_after_3_seconds_once_until_it_is_pressed(int precision, bool pointed)
    {
        // A price far above the balance, with no advert available, means the press below buys
        // nothing. The pointer still goes and the tutorial key is stored, so it's the press that
        // counts and not a purchase.
        WithFirstUpgradeRow(100000);
        Show(precision, Friend());
        UntilResult();
        // For the stronger shot all 80 steps run out without the pointer showing, and that false
        // result is the expected one.
        Assert.True(_rig.StepUntil(() => !Screen.State.UpgradePointer.Disabled, 80) == pointed);
        if (!pointed) return;
        Dispatch(AttackCongratsController.EventUpgradeWeapon);
        Assert.True(Screen.State.UpgradePointer.Disabled);
        Assert.Contains(AttackCongratsController.UpgradeTutorialKey, _rig.Profile.GameCache.UniqueTutorialsDone);
    }

    [Fact]
    public void The_rewarded_defence_marks_the_message_and_the_send_carries_it()
    {
        _rig.Adverts.Available = true;
        Show(55, Friend());
        UntilResult();
        Dispatch(AttackCongratsController.EventRewardedDefence);
        var popup = _rig.Root.Container.Resolve<Vessa.Commerce.RewardedDefenceController>();
        Assert.True(_rig.StepUntil(popup.IsOpen));
        Assert.Equal(0, popup.Stage);
        popup.OnYes();
        Assert.Equal([AttackCongratsController.DefenceAdType], _rig.Adverts.Shown);
        Assert.True(_rig.StepUntil(() => popup.Stage == 1));
        // Watching the advert only moves the popup to its second stage. The message is marked when
        // the player confirms with OnOk, so the mark must still be missing here.
        Assert.NotEqual(AttackType.AttackWithDefence, Data.SelectedMessage!.AttackType);
        popup.OnOk();
        Assert.Equal(AttackType.AttackWithDefence, Data.SelectedMessage!.AttackType);
        Assert.True(Screen.State.AttackButtonData.RewardedDefenceButton.Disabled);
        Dispatch(AttackCongratsController.EventToHome);
        Assert.True(_rig.StepUntil(() => _rig.Hub.Sent.Count > 0));
        // The mark on the message travels with the attack as ResponseIsDifficult, sent on the way
        // home.
        Assert.True(Assert.Single(_rig.Hub.Sent).ResponseIsDifficult);
    }

    [Fact]
    public void The_unlimited_attacks_offer_opens_the_out_of_bullets_popup()
    {
        Show(55, Friend());
        UntilResult();
        Dispatch(AttackCongratsUnlimitedAttackView.EventBuyUnlimitedAttacks, Screen.State.UnlimitedAttackData);
        var ui = _rig.C.Resolve<UiOrchestrator>();
        // Accepts a popup that's open or still queued, since the orchestrator may hold it back for
        // a while.
        Assert.True(_rig.StepUntil(() => ui.IsControllerOpen(UiPrefabType.OutOfBullets) || ui.PopupActiveOrQueued(UiPrefabType.OutOfBullets), 40));
    }

    [Fact]
    public void A_revenge_offers_no_rewarded_defence()
    {
        Show(55, Friend(lastHit: 30));
        // Checked straight after opening, without waiting for the result: the offer is off from
        // the start for a revenge.
        Assert.True(Screen.State.AttackButtonData.RewardedDefenceButton.Disabled);
    }

    [Fact]
    public void Choosing_a_text_an_emoji_or_a_custom_text_sets_the_message_and_its_preview()
    {
        Show(55, Friend());
        UntilResult();
        var window = Window;
        var message = Data.SelectedMessage!;
        // -1 means that no emoji is chosen. With no text either, there's nothing to send, so the
        // send button starts disabled.
        Assert.Equal(-1, message.EmojiID);
        Assert.True(Screen.State.SendButtonData.Disabled);
        // Five config texts and one empty entry for the custom message fill three columns of two,
        // read column by column.
        Assert.Equal(["Nice shot!", "Revenge is coming.", "Good game!", "You got lucky!", "Let's go again!", string.Empty],
            Screen.State.MessengerView.TextData.SelectMany(c => c.TextItems).Select(t => t.Message));
        Assert.Equal([2, 2, 2], Screen.State.MessengerView.TextData.Select(c => c.TextItems.Count));
        Assert.Equal([1, 2, 3, 4, 5, 6], Screen.State.MessengerView.EmojiData.Select(e => e.ID));
        Assert.All(Screen.State.MessengerView.EmojiData, e => Assert.NotNull(e.EmojiSprite));

        Dispatch(AttackMessage.Text, new MessengerTextItemView.ViewData("Good game!", false));
        Assert.Equal("Good game!", message.Message);
        Assert.False(Screen.State.SendButtonData.Disabled);
        Assert.Equal(("Good game!", true, false), (window._preview!._message!.Text, Screen.State.PreviewMessageData.MessageActive, Screen.State.PreviewMessageData.EmojiActive));
        Assert.Equal("Your last attack: 55%", window._preview._attackResult!.Text);

        Dispatch(AttackMessage.Emoji, new MessengerEmojiItemView.ViewData { ID = 3 });
        Assert.Equal((3, "U+1F609"), (message.EmojiID, message.EmojiUnicode));
        Assert.True(Screen.State.PreviewMessageData.EmojiActive);
        // The list is in order 1 to 6, so index 2 holds the emoji with ID 3.
        Assert.Same(Screen.State.MessengerView.EmojiData[2].EmojiSprite, window._preview._emoji!.Sprite);

        Dispatch(AttackMessage.Text, new MessengerTextItemView.ViewData(string.Empty, true));
        Assert.True(window._messenger!._customMessage!.Node.ActiveSelf);
        // Closing the input without typing keeps the earlier text, so an opened and abandoned
        // custom message can't wipe the choice.
        Dispatch(CustomMessageView.EventCloseCustomMessage);
        Assert.Equal("Good game!", message.Message);
        Assert.False(window._messenger._customMessage.Node.ActiveSelf);

        Dispatch(AttackMessage.Text, new MessengerTextItemView.ViewData(string.Empty, true));
        Dispatch(AttackCongratsController.EventCustomMessageChanged, "<size=300>hi</size>");
        Assert.Equal("<size=300>hi</size>", Screen.State.MessengerView.CustomMessageData.CustomInput.Text);
        Dispatch(CustomMessageView.EventCloseCustomMessage);
        // The message keeps the text exactly as typed; escaping happens only where the preview
        // shows it. The input is emptied on closing, so it starts blank the next time.
        Assert.Equal("<size=300>hi</size>", message.Message);
        Assert.Equal(string.Empty, Screen.State.MessengerView.CustomMessageData.CustomInput.Text);
        Assert.Equal(RichText.Escape("<size=300>hi</size>"), window._preview._message.Text);

        Dispatch(AttackCongratsController.EventSend);
        Assert.True(Screen.State.SendButtonData.Disabled);
    }

    [Fact]
    public void The_selector_popup_composes_this_attacks_message_and_its_close_brings_the_choice_back_until_send_settles_it()
    {
        Show(55, Friend());
        UntilResult();
        var message = Data.SelectedMessage!;
        var more = Window._openSelector!;
        Assert.True(more.Node.ActiveInHierarchy);

        Dispatch(AttackCongratsController.EventOpenSelector);
        var popup = _rig.C.Resolve<MessengerSelectorController>();
        Assert.True(_rig.StepUntil(popup.IsOpen, 40), "the selector popup never opened");
        Assert.Equal(UiPrefabType.AttackCongrats, popup.Data!.OpenedFrom);
        // The popup edits the same message object and not a copy. Its choices are therefore in the
        // message at once, while the preview and the send button wait for the close.
        Assert.Same(message, popup.Data.CreatedMessage);
        Assert.True(popup.TryGetTransform(out var transform));
        var events = transform.Node.GetComponent<MessengerSelectorWindow>()!.EventDispatcher;
        events.Dispatch(new UIEventArgs(new MessengerEmojiItemView.ViewData { ID = 2 }, null, MessengerSelectorView.EventEmojiMessagePressed));
        events.Dispatch(new UIEventArgs(new MessengerTextItemView.ViewData("Good game!", false), null, MessengerSelectorView.EventTextMessagePressed));
        // The post-attack preview follows only when the popup hands the message back.
        Assert.True(Screen.State.SendButtonData.Disabled);
        events.Dispatch(new UIEventArgs(null, null, CloseButtonView.EventCloseClicked));
        Assert.True(_rig.StepUntil(() => !popup.IsOpen(), 40));
        Assert.Equal((2, "Good game!"), (message.EmojiID, message.Message));
        Assert.False(Screen.State.SendButtonData.Disabled);
        Assert.Equal("Good game!", Window._preview!._message!.Text);
        Assert.True(Screen.State.PreviewMessageData.EmojiActive);

        // A popup opened elsewhere changes nothing here.
        _rig.C.Resolve<SignalBus>().Fire(new MessageSelected(UiPrefabType.Chat, new MessageData { EmojiID = 5, Message = "other" }));
        // MessageSelected reaches every subscriber, so the screen has to look at the source. A
        // choice made in the chat must not replace the attack's message.
        Assert.Equal((2, "Good game!"), (message.EmojiID, message.Message));

        // "SEND" settles the message: the popup is no longer offered.
        Dispatch(AttackCongratsController.EventSend);
        _rig.Host.Step();
        Assert.False(more.Node.ActiveSelf);
        Dispatch(AttackCongratsController.EventOpenSelector);
        // Half a second is given so that a popup opening with a delay would be noticed.
        _rig.Host.StepSeconds(0.5);
        Assert.False(popup.IsOpen());
    }

    [Fact]
    public void The_selector_offers_emojis_by_order_without_the_default_row_or_one_without_a_sprite()
    {
        var emojis = Config.Emojis;
        // Its order of -5 would put this row first, so the list below shows that ID 0 is left out
        // by rule and not by position. The next row, ID 9, is dropped because its sprite can't be
        // found.
        emojis.Add(new EmojiData { ID = 0, Name = "Default", Order = -5, Unicode = "", Path = "Sheets/emojis", SpriteName = "emoji_cool" });
        emojis.Add(new EmojiData { ID = 9, Name = "ghost", Order = 0, Unicode = "", Path = "Sheets/emojis", SpriteName = "missing" });
        // Emoji 6 is removed and added again with order 0, which moves it from last to first.
        Assert.True(emojis.Remove(6));
        emojis.Add(new EmojiData { ID = 6, Name = "cool", Order = 0, Unicode = "U+1F60E", Path = "Sheets/emojis", SpriteName = "emoji_cool" });
        // Four texts and the custom entry make five items, so the columns hold 2, 2 and 1. The
        // empty slot in the third column and the whole fourth column must be hidden.
        Config.TextMessages.RemoveAt(0);
        Show(55, Friend());
        UntilResult();
        Assert.Equal([6, 1, 2, 3, 4, 5], Screen.State.MessengerView.EmojiData.Select(e => e.ID));
        Assert.Equal([2, 2, 1], Screen.State.MessengerView.TextData.Select(c => c.TextItems.Count));
        var columns = Window._messenger!._textGroup!.Elements.Cast<MessengerTextColumnView>().ToArray();
        Assert.Equal((true, false), (columns[2]._items[0].Node.ActiveSelf, columns[2]._items[1].Node.ActiveSelf));
        Assert.False(columns[3].Node.ActiveSelf);

        var messenger = _rig.C.Resolve<MessengerService>();
        // The return value tells whether the default was used: true for the unknown ID 42, false
        // for ID 3, which has a sprite of its own.
        Assert.True(messenger.GetEmojiSpriteOrDefault(42, out var fallback));
        Assert.NotNull(fallback);
        Assert.False(messenger.GetEmojiSpriteOrDefault(3, out var wink));
        Assert.NotNull(wink);
    }

    [Fact]
    public void Without_an_emoji_0_the_default_emoji_is_the_aim_icon()
    {
        var messenger = _rig.C.Resolve<MessengerService>();
        // Config is left as shipped here, without a row for ID 0, so the default is a built-in
        // row.
        messenger.GetDefaultEmoji(out var emoji);
        Assert.Equal((0, "Visuals/UI/HomeScreen/Home_UI", "Icon_Aim"), (emoji.ID, emoji.Path, emoji.SpriteName));
        // The default is reported as used, but its sprite may be null, so a caller can't take true
        // as a promise of an image.
        Assert.True(messenger.GetEmojiSpriteOrDefault(42, out var sprite));
        Assert.Null(sprite);
    }

    public static TheoryData<int, int, float[]> DuelCases => new()
    {
        { 30, 95, [50f, 90f, 95f] },
        { 30, 40, [40f] },
        { 60, 70, [50f, 70f] },
        // A revenge shot at 0 has nothing to run: done at once, once.
        { 30, 0, [] },
    };

    /// <summary>
    /// The bar stops at 50 and at 90 when the shot goes beyond them, and ends at the shot itself:
    /// 95 runs 50, 90, 95, while 40 runs straight to 40. The friend's result isn't a stop of its
    /// own, as 60 against 70 gives 50, 70. A shot of 0 has no stage but must still report its end,
    /// or the result panel would never follow.
    /// </summary>
    [Theory]
    [MemberData(nameof(DuelCases))]
    public void The_duel_bar_runs_in_stages_and_reports_its_end_once(int friendResult, int precision, float[] stages)
    {
        var done = new List<float>();
        _rig.C.Resolve<SignalBus>().Subscribe<RevengeProgressTweenDone>(s => done.Add(s.Delay));
        Show(precision, Friend(lastHit: friendResult));
        var duel = Window._revengeProgress!;
        Assert.True(_rig.StepUntil(() => done.Count > 0, 200));
        // 40 further steps after the first report, so a second one would show up in the list.
        _rig.Host.Step(40);
        Assert.Equal([duel.EndAnimationDelay], done);
        Assert.Equal(stages, duel.StageTargets);
        Assert.Equal(precision, duel.ShownAmount);
        Assert.True(_rig.StepUntil(() => Window._revenge!.Node.ActiveSelf));
        // One animation flow for the opening: its splash is the first one.
        Assert.Equal(AttackCongratsController.CoinSplashSorting, Screen.State.CoinAnimationData.Animations![0].SortingOrder);
    }

    [Fact]
    public void A_star_bar_at_0_reports_its_end_once_with_the_score_text()
    {
        var finished = 0;
        _rig.C.Resolve<SignalBus>().Subscribe<AttackCongratsAnimationFinishedSignal>(_ => finished++);
        Show(0, Friend());
        // With nothing to fill the end has to come quickly, within 20 steps. The 60 steps after it
        // would reveal a repeated signal.
        Assert.True(_rig.StepUntil(() => finished > 0, 20));
        _rig.Host.Step(60);
        Assert.Equal(1, finished);
        Assert.Equal("0%", Window._congrats!._percentage!.Text);
        Assert.Equal(HitType.Low, Screen.State.CongratsView.AttackHitResponse.HitResult);
    }
}

/// <summary>The selector's event names, short.</summary>
internal static class AttackMessage
{
    /// <summary>
    /// Both names refer to the selector's own constants, so a changed event string there reaches
    /// these tests without an edit. The post-attack window listens to the same events for its
    /// built-in messenger.
    /// </summary>
    public const string Text = MessengerSelectorView.EventTextMessagePressed;
    public const string Emoji = MessengerSelectorView.EventEmojiMessagePressed;
}
