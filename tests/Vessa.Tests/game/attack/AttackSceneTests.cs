/*
 * Plays whole attacks in the composed game through one rig, which holds the headless host, the
 * window, the controller and recorders for adverts, telemetry and hub sends. A test usually opens
 * the scene with a training buddy or a friend, drives it by pointer input, by a named UI event or
 * by writing the attack data, steps the host, and then reads the controller's state, the view
 * nodes and the recorders. Friends and profile values have to be in place before the scene opens,
 * because opening reads them. Frames have to pass before view nodes are checked, since the views
 * follow the state while the host steps.
 */
using System.Numerics;
using Kiln.Json;
using Kiln.Testing;
using qmx.core.ui;
using Vessa.App;
using Vessa.Attack;
using Vessa.Data;
using Vessa.Net;
using Vessa.Social.Chat;
using Vessa.Tests.net.sync;
using Vessa.Wallet;

namespace Vessa.Tests.Game.Attack;

/// <summary>The attack scene in the composed game: a shot from the versus animation to the post-attack hand-over, the pause rule, the claim.</summary>
[Collection(SyncCollection.Name)]
public sealed class AttackSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test starts with its own rig
    /// and leaves no attack step, sent flag or profile change behind for the next one.
    /// </summary>
    private readonly AttackSceneRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Game time from the host's clock. Durations below are differences of this value, so they do
    /// not depend on how fast the machine runs the test.
    /// </summary>
    private double Now => _rig.Host.Time.Time;

    /// <summary>
    /// Raises an event by name straight on the window's dispatcher. This lets a test send an event
    /// at a step where the pointer and the views would not produce it, to check that the controller
    /// ignores it there.
    /// </summary>
    private void Dispatch(string name) => _rig.Window.EventDispatcher.Dispatch(new UIEventArgs(null, null, name));

    /// <summary>
    /// Follows one shot through its steps in order. Each wait stops at the first frame that meets
    /// its condition, so the time measured there can be late by a frame or so but not by more.
    /// </summary>
    [Fact]
    public void A_whole_shot_runs_from_the_versus_animation_through_the_hold_the_flight_and_the_landing_to_the_post_attack_data()
    {
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackTrainingBuddy());
        // The versus animation reports its clip in the frame the window opens.
        var versus = Now - AttackSceneRig.Frame;
        Assert.Equal(AttackStep.PreGame, _rig.Step);
        Assert.True(_rig.StepUntil(() => _rig.Step == AttackStep.Start));
        // The lower bound gives 0.01 seconds for rounding. The upper bound allows two frames,
        // because the end of the clip is noticed on a frame boundary and the step may change on
        // the following one.
        Assert.InRange(Now - versus, AttackAnimators.PreGameSeconds - 0.01, AttackAnimators.PreGameSeconds + 2 * AttackSceneRig.Frame);

        // A shot before the release is not a shot.
        Dispatch(AttackSceneEvents.BulletFired);
        Assert.Equal(AttackStep.Start, _rig.Step);

        var hint = _rig.Window._normalHint!;
        // Single also checks that exactly one object is listed to be hidden after aiming. A second
        // entry in the window would make this line throw.
        var aimMarker = _rig.Window._disableAfterAiming.Single();
        Assert.Equal((true, false, true), (hint.Find("Hold")!.ActiveSelf, hint.Find("Release")!.ActiveSelf, aimMarker.ActiveSelf));

        // Goes through real pointer input instead of Dispatch, so the hold timer in the touch area
        // is exercised too. The press has to last half a second before HolderDown is sent.
        _rig.Host.Input.Press(HeadlessHost.ScreenCenterOf(_rig.TouchArea));
        var pressed = Now;
        Assert.True(_rig.StepUntil(() => _rig.Dispatched.Contains(AttackSceneEvents.HolderDown)));
        Assert.InRange(Now - pressed, 0.5 - 0.01, 0.5 + 2 * AttackSceneRig.Frame);
        // The wait above ends as soon as the event is recorded, so one more frame is run before
        // the step and the weapon's state are read.
        _rig.Host.Step();
        Assert.Equal(AttackStep.Aiming, _rig.Step);
        var needle = _rig.Controller.State.WeaponVisualData.PrecisionData;
        // The rotation is copied before the six frames and read again from the same object
        // afterwards. The check therefore also needs the controller to update this object in
        // place; replacing it would leave the old rotation here.
        var before = needle.Rotation;
        _rig.Host.Step(6);
        Assert.NotEqual(before, needle.Rotation);
        Assert.Equal(AttackStep.Aiming, _rig.Step);
        // While the weapon is held the hint says when to let go.
        Assert.Equal((false, true, true), (hint.Find("Hold")!.ActiveSelf, hint.Find("Release")!.ActiveSelf, aimMarker.ActiveSelf));
        // The same event that moves the shot on after the release must have no effect while the
        // weapon is still held.
        Dispatch(AttackSceneEvents.BulletFired);
        Assert.Equal(AttackStep.Aiming, _rig.Step);

        _rig.Host.Input.Release();
        Assert.True(_rig.StepUntil(() => _rig.Dispatched.Contains(AttackSceneEvents.HolderUp)));
        // The flight is fixed at the release, before the step becomes Firing. It is kept so that
        // the later, repeated HolderUp can be shown to leave its start, end and other values as
        // they were.
        var flight = _rig.Controller.State.BulletVisualData;
        Assert.False(flight.Disabled);
        Assert.NotEqual(flight.Start, flight.End);
        Assert.True(_rig.StepUntil(() => _rig.Step == AttackStep.Firing));
        Assert.Contains(AttackSceneEvents.BulletFired, _rig.Dispatched);
        // Gives the hint objects a frame to follow the state. The hint is back at Hold, while the
        // aiming marker stays hidden.
        _rig.Host.Step();
        Assert.Equal((true, false, false), (hint.Find("Hold")!.ActiveSelf, hint.Find("Release")!.ActiveSelf, aimMarker.ActiveSelf));
        // A second release changes nothing: the holder is no longer pressed.
        Dispatch(AttackSceneEvents.HolderUp);
        Assert.Equal(flight, _rig.Controller.State.BulletVisualData);

        Assert.True(_rig.StepUntil(() => _rig.Step == AttackStep.Landed));
        Assert.Contains(AttackSceneEvents.BulletHit, _rig.Dispatched);
        var landed = Now;
        Assert.True(_rig.StepUntil(() => _rig.Step == AttackStep.Finished));
        // A landed shot rests for one second before it is finished, with the same tolerance of
        // rounding below and two frames above.
        Assert.InRange(Now - landed, 1.0 - 0.01, 1.0 + 2 * AttackSceneRig.Frame);

        var congrats = _rig.Controller.LastCongrats!;
        var p = _rig.Controller.Precision;
        // The precision is rounded up to a whole percent and the damage is taken from that rounded
        // number. For example, 0.632 gives 64 and a damage precision of 0.64, not 0.632.
        Assert.Equal((int)MathF.Ceiling(p * 100f), congrats.Precision);
        Assert.Equal(congrats.Precision / 100.0, congrats.DamagePrecision);
        Assert.True(congrats.TrainingBuddy);
        // Single fails on a missing report as well as on a double one, and returns the report for
        // the next check.
        var finished = Assert.Single(_rig.Telemetry(AttackController.AttackFinishedEvent));
        Assert.Equal(congrats.DamagePrecision, finished.Data!["Precision"]!.AsDouble());
        // The post-attack screen takes over with this shot's result.
        Assert.Same(congrats, _rig.C.Resolve<AttackCongratsController>().Data);
    }

    /// <summary>
    /// An advert is made available first. The empty list of shown adverts then comes from the
    /// training buddy rule and not from a lack of adverts.
    /// </summary>
    [Fact]
    public void The_training_buddy_has_its_name_arena_0_and_experience_50_and_is_never_offered_the_accuracy_advert()
    {
        _rig.Adverts.Available = true;
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackTrainingBuddy());
        _rig.Host.Step();
        var data = _rig.Data;
        Assert.Equal((0, 50L, "Training buddy"), (data.SceneLevel, data.Enemy!.Xp, data.Enemy.User.Name));
        Assert.Equal("Training buddy", _rig.Controller.State.HeaderData.UserName);
        Assert.True(_rig.Controller.State.RewardedAccuracyButtonData.Disabled);
        // The button is disabled, yet the event is sent anyway, so the handler itself has to
        // refuse and not merely the view.
        Dispatch(AttackController.EventRewardedAccuracyButton);
        Assert.Empty(_rig.Adverts.Shown);
        Assert.False(data.RewardedAccuracyOn);
    }

    /// <summary>
    /// Compares the report as one string, so the order of the fields and their types count too.
    /// Speed and Tightness are quoted strings, while the levels and totals are plain numbers.
    /// </summary>
    [Fact]
    public void The_started_attack_is_reported_with_the_opponent_the_arena_and_the_aiming_numbers_to_three_decimals()
    {
        _rig.AddFriend("u-7", "<i>Rival</i>");
        _rig.Profile.GameStats.TotalAttacks = 9;
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackVictim("u-7"));
        var started = Assert.Single(_rig.Telemetry(AttackController.AttackStartedEvent));
        var swing = _rig.Controller.Swing;
        // The name goes into the report unescaped, markup included. The numbers use the invariant
        // culture, as a machine with a decimal comma would otherwise build a different expected
        // string.
        var expected = "{\"User\":{\"UserId\":\"u-7\",\"FbId\":\"fb-u-7\",\"Name\":\"<i>Rival</i>\",\"ChatId\":\"chat-u-7\"},\"ArenaLevel\":" + _rig.Data.SceneLevel +
            ",\"TotalAttacks\":9,\"UpgradeLevel\":1,\"DifficultyLevel\":" + DifficultyId() +
            ",\"Speed\":\"" + swing.MaxSpeed.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) +
            "\",\"Tightness\":\"" + swing.Tightness.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + "\"}";
        Assert.Equal(expected, started.Data!.AsString());
        // Checks the shape apart from the values computed above: digits, a point and exactly three
        // decimals, so 2.5 has to appear as 2.500.
        Assert.Matches("\"Speed\":\"\\d+\\.\\d{3}\",\"Tightness\":\"\\d+\\.\\d{3}\"", started.Data.AsString());
        // The opponent's name is shown as typed: escaped on the rich header and versus labels.
        _rig.Host.Step(2);
        Assert.Equal(Kiln.Text.RichText.Escape("<i>Rival</i>"), _rig.Window._header!._attackName!.Text);
        Assert.Equal(Kiln.Text.RichText.Escape("<b>Me</b>"), _rig.Window._preGame!._playerName!.Text);
    }

    /// <summary>
    /// Looks the difficulty up by the profile's number of attacks, and gives 0 when the service
    /// finds no row for it.
    /// </summary>
    private int DifficultyId() =>
        _rig.C.Resolve<DifficultyService>().GetDifficulty(_rig.Profile.GameCache.NumberOfAttacks, out var row) ? row.Id : 0;

    /// <summary>
    /// The opponent was not added to the rig, so the attack must end by itself: an error in the
    /// log, a single signal that attacking is false, a closed window and the home theme.
    /// </summary>
    [Fact]
    public void An_opponent_that_is_not_a_friend_closes_the_scene_with_the_home_theme()
    {
        var attacking = new List<bool>();
        // Both listeners are attached before the attack starts, so that nothing raised during the
        // failed opening is missed.
        _rig.C.Resolve<Kiln.Signals.SignalBus>().Subscribe<AttackingChangedSignal>(s => attacking.Add(s.Attacking));
        var themes = new List<string>();
        _rig.C.Resolve<AudioController>().OnThemePlay += (sound, _, _) => themes.Add(sound.SoundType);
        var log = new StringWriter();
        // The log output is shared by the whole process. The finally block puts the console back
        // even when a step throws, or later tests would write into this writer.
        Kiln.Diagnostics.Log.SetOutput(log);
        try
        {
            _rig.C.Resolve<AttackService>().AttackVictim("nobody");
            // The result of the wait is not checked here. If no signal comes within the limit, the
            // comparison with the list of signals below fails instead.
            _rig.StepUntil(() => attacking.Count > 0, 200);
            _rig.Host.Step(3);
        }
        finally
        {
            Kiln.Diagnostics.Log.SetOutput(Console.Out);
        }
        Assert.Contains(AttackController.NoFriendError, log.ToString());
        Assert.Equal([false], attacking);
        Assert.False(_rig.Controller.IsOpen());
        // Other themes may have played earlier, so the last one is what counts: the player must
        // end up with the home music.
        Assert.Equal(AudioController.HomeTheme, themes[^1]);
    }

    /// <summary>Opens an attack on a friend and puts it at <paramref name="step"/> as the shot would.</summary>
    private void AttackAt(AttackStep step)
    {
        _rig.AddFriend("u-9", "Rival");
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackVictim("u-9"));
        // Writes the step straight into the data, with no press or flight. The tests that use this
        // run no frame afterwards, so the sends they count come from the pause signal or from a
        // direct call to SendAttack.
        _rig.Data.CurrentAttackStep = step;
    }

    private void Pause() => _rig.C.Resolve<Kiln.Signals.SignalBus>().Fire(new ApplicationPausingSignal(true));

    /// <summary>
    /// The border lies between Aiming and Firing: before it a pause sends nothing, from it on a
    /// pause sends the attack once.
    /// </summary>
    public static TheoryData<AttackStep, int> PauseCases => new()
    {
        { AttackStep.PreGame, 0 },
        { AttackStep.Start, 0 },
        { AttackStep.Aiming, 0 },
        { AttackStep.Firing, 1 },
        { AttackStep.Landed, 1 },
        { AttackStep.Finished, 1 },
    };

    [Theory]
    [MemberData(nameof(PauseCases))]
    public void A_pause_sends_the_attack_once_only_after_the_shot_left_the_weapon(AttackStep step, int sends)
    {
        AttackAt(step);
        Pause();
        // The second pause finds the attack already marked as sent, so the count must not grow to
        // two.
        Pause();
        Assert.Equal(sends, _rig.Hub.Sent.Count);
        Assert.Equal(sends == 1, _rig.Data.AttackSent);
        // The post-attack screen's own rule sends at Finished; the scene's notice is for a shot in the air or just landed.
        var notices = step is AttackStep.Firing or AttackStep.Landed ? 1 : 0;
        Assert.Equal(notices, _rig.Telemetry(AttackController.WillSendAttackDataEvent).Count);
        // The send carries both the opponent's user id and the chat id. Both come from the friend
        // added for the attack.
        if (sends == 1) Assert.Equal(("u-9", "chat-u-9", -1), (_rig.Hub.Sent[0].TargetUserId, _rig.Hub.Sent[0].ChatId, _rig.Hub.Sent[0].EmojiId));
    }

    /// <summary>
    /// Two separate guards are checked: SendInFlight blocks while an answer is awaited, and
    /// AttackSent blocks after a success. A failure has to clear the first without setting the
    /// second, or the attack could not be sent again.
    /// </summary>
    [Fact]
    public void A_failed_send_leaves_the_attack_unsent_so_a_later_send_goes_out_and_a_send_in_flight_blocks_a_second()
    {
        AttackAt(AttackStep.Firing);
        _rig.Hub.Answer = false;
        Pause();
        Assert.Single(_rig.Hub.Sent);
        Assert.False(_rig.Data.AttackSent);
        Assert.False(_rig.Controller.SendInFlight);

        _rig.Hub.Answer = true;
        // With Hold set, the hub records the send but keeps its callback in Held, which freezes
        // the controller between request and answer.
        _rig.Hub.Hold = true;
        Pause();
        Assert.Equal(2, _rig.Hub.Sent.Count);
        Assert.True(_rig.Controller.SendInFlight);
        Assert.False(_rig.Data.AttackSent);
        Pause();
        // A direct call must be refused as well, which shows that the guard sits in the send and
        // not just in the pause handling.
        _rig.Controller.SendAttack();
        Assert.Equal(2, _rig.Hub.Sent.Count);

        // Answers the second send by hand. It is the first entry in Held because the failed send
        // before it was answered at once.
        _rig.Hub.Held[0](true, new SendAttackResponse { AttackId = 5 });
        Assert.True(_rig.Data.AttackSent);
        Assert.False(_rig.Controller.SendInFlight);
        // The call is no longer in flight, so what stops this one is AttackSent.
        _rig.Controller.SendAttack();
        Assert.Equal(2, _rig.Hub.Sent.Count);
    }

    /// <summary>
    /// The order of the deposits is part of the rule: coins, then stars, then experience. They are
    /// collected from the wallet's signal in the order in which they arrive.
    /// </summary>
    [Fact]
    public void A_claim_pays_coins_stars_then_experience_in_the_attack_context_never_below_0_stars_and_counts_the_attack()
    {
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackTrainingBuddy());
        var deposits = new List<Vessa.Wallet.CurrencyOperation>();
        _rig.C.Resolve<Kiln.Signals.SignalBus>().Subscribe<Vessa.Wallet.DepositedCurrency>(s => deposits.Add(s.Operation));
        var played = new List<string>();
        _rig.C.Resolve<AudioController>().OnUISoundPlay += (sound, _, _) => played.Add(sound.SoundType);
        // With 2 stars and a change of -5 the sum would be -3, so the balance has to stop at 0.
        // The stars deposit is still signalled.
        _rig.Profile.Currencies.Stars = 2;
        _rig.Controller.Claim(150, -5, 30);
        _rig.Host.Step();

        Assert.Equal(0, _rig.Profile.Currencies.Stars);
        Assert.Equal(1, _rig.Profile.GameCache.NumberOfAttacks);
        var counted = Assert.Single(_rig.Telemetry(AttackController.NumberOfAttacksEvent));
        Assert.Equal(1, counted.Data!.AsInt());
        Assert.Equal([CurrencyType.Coins, CurrencyType.Stars, CurrencyType.Experience], deposits.ConvertAll(d => d.Currency.Type));
        Assert.All(deposits, d => Assert.Equal(("attack", "1"), (d.Context.Context, d.Context.SubContext)));
        Assert.Contains(AudioController.CollectReward, played);
    }

    /// <summary>
    /// The button is pressed twice, first without an advert and then with one, so the same attack
    /// shows both the refusal and the reward.
    /// </summary>
    [Fact]
    public void The_accuracy_advert_slows_the_swing_to_a_third_and_switches_the_needle_and_an_unavailable_one_changes_nothing()
    {
        _rig.AddFriend("u-3", "Rival");
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackVictim("u-3"));
        _rig.Host.Step();
        Assert.False(_rig.Controller.State.RewardedAccuracyButtonData.Disabled);
        // The speed is noted before the advert, because the reward replaces the swing and the
        // expected value is derived from the old one.
        var speed = _rig.Controller.Swing.MaxSpeed;

        Dispatch(AttackController.EventRewardedAccuracyButton);
        Assert.False(_rig.Data.RewardedAccuracyOn);
        Assert.Empty(_rig.Adverts.Shown);

        _rig.Adverts.Available = true;
        Dispatch(AttackController.EventRewardedAccuracyButton);
        _rig.Host.Step();
        Assert.Equal(["accuracy"], _rig.Adverts.Shown);
        Assert.True(_rig.Data.RewardedAccuracyOn);
        // The slowed speed is kept between 1 and 5. A speed of 4.5 becomes 1.5, while 2.4 would
        // give 0.8 and is raised to 1.
        Assert.Equal(Math.Clamp(speed / 3f, 1f, 5f), _rig.Controller.Swing.MaxSpeed, 4);
        var weapon = _rig.Controller.State.WeaponVisualData;
        // The reward swaps the needles: the ordinary one is disabled and the special one takes its
        // place.
        Assert.Equal((true, false), (weapon.PrecisionData.Disabled, weapon.SpecialPrecisionData.Disabled));
        Assert.True(_rig.Controller.State.RewardedAccuracyButtonData.Disabled);
        Assert.True(_rig.Controller.State.HeaderData.ShowRewardedAccuracyPowerup);
    }

    /// <summary>
    /// Builds an attack notice that came from the opponent, since mine is false. The time argument
    /// orders the messages, and the damage is the score that the header shows as a percentage.
    /// </summary>
    private static ChatMessage AttackFrom(int damage, long at) => new(new ChatData
    {
        NotificationData = new ChatAttackNotificationData { NotificationType = Vessa.Attack.Victims.AttackType.Attack, Subtitle = "Hit you", Damage = damage },
    }, at, mine: false);

    /// <summary>
    /// The friend's last attack makes this a revenge. A newer message is added while the scene is
    /// open, and the header may show it only after its next reading.
    /// </summary>
    [Fact]
    public void A_revenge_calls_for_revenge_and_reads_the_opponents_latest_score_again_every_4_seconds()
    {
        var friend = _rig.AddFriend("u-5", "Rival");
        friend.ChatMessages.Add(AttackFrom(64, 100));
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackVictim("u-5"));
        _rig.Host.Step();
        Assert.True(_rig.Data.IsRevenge);
        Assert.Equal("Revenge!", _rig.Controller.State.PreGameAnimationViewData.CallToActionTitle);
        Assert.Equal((true, "64%"), (_rig.Controller.State.HeaderData.IsRevenge, _rig.Controller.State.HeaderData.RevengeScore));

        friend.ChatMessages.Add(AttackFrom(80, 200));
        // At 3 seconds the old score must still stand. The further 1.2 seconds pass the 4 second
        // mark, so the new message is read by then.
        _rig.Host.StepSeconds(3.0);
        Assert.Equal("64%", _rig.Controller.State.HeaderData.RevengeScore);
        _rig.Host.StepSeconds(1.2);
        Assert.Equal("80%", _rig.Controller.State.HeaderData.RevengeScore);
    }

    /// <summary>
    /// Both calls go back to Start and not to PreGame, so the versus animation is skipped. They
    /// reuse the open window, and Retry alone raises the retry count.
    /// </summary>
    [Fact]
    public void Retry_and_attack_again_start_a_new_shot_in_the_open_window_and_only_a_retry_counts()
    {
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackTrainingBuddy());
        var data = _rig.Data;
        // Puts the data in the state of a finished and sent shot, so the test can see that a retry
        // resets both the step and the sent flag.
        data.CurrentAttackStep = AttackStep.Finished;
        data.AttackSent = true;
        _rig.Controller.Retry();
        Assert.Equal((1, false, AttackStep.Start), (_rig.Controller.Retries, data.AttackSent, data.CurrentAttackStep));
        Assert.Same(data, _rig.Controller.Data);
        Assert.True(_rig.Controller.IsOpen());
        Assert.True(_rig.Controller.State.BulletVisualData.Disabled);

        data.CurrentAttackStep = AttackStep.Finished;
        _rig.Controller.Attack();
        Assert.Equal((1, AttackStep.Start), (_rig.Controller.Retries, data.CurrentAttackStep));
        // Runs a few frames to show that the new shot stays at Start until the player presses.
        _rig.Host.Step(3);
        Assert.Equal(AttackStep.Start, _rig.Step);
    }

    /// <summary>
    /// Each call to Attack computes the swing again, so the debug values can be tried in the open
    /// window without a new opening.
    /// </summary>
    [Fact]
    public void A_debug_attack_swings_at_the_set_speed_and_tightness_instead_of_the_computed_ones()
    {
        _rig.AddFriend("u-4", "Rival");
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackVictim("u-4"));
        var computed = _rig.Controller.Swing;
        var controller = _rig.Controller;
        controller.DebugSpeed = 4.5f;
        controller.DebugTightness = 0.2f;
        // Values alone change nothing until the flag is set.
        controller.Attack();
        Assert.Equal((computed.MaxSpeed, computed.Tightness), (controller.Swing.MaxSpeed, controller.Swing.Tightness));

        controller.DebugAttack = true;
        controller.Attack();
        var swing = controller.Swing;
        // The set tightness is also used as the precision, which is why 0.2 appears twice. The
        // acceleration is derived from the speed and the tightness by the aiming formula.
        Assert.Equal((4.5f, 0.2f, 0.2f), (swing.MaxSpeed, swing.Tightness, swing.Precision));
        Assert.Equal(AimingFormulas.GetAcceleration(4.5f, 0.2f), swing.Acceleration);
    }

    /// <summary>
    /// Checks the shared image loader as well as the ids, because a picture needs both to show the
    /// right face. The second half turns the same window into a training buddy attack.
    /// </summary>
    [Fact]
    public void The_target_and_the_versus_overlay_show_the_players_pictures_and_the_training_buddy_its_own_square()
    {
        _rig.AddFriend("u-8", "Rival");
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackVictim("u-8"));
        _rig.Host.Step(2);
        var window = _rig.Window;
        var target = window._target!._picture!;
        var loader = _rig.C.Resolve<Vessa.Resources.FbImageLoader>();
        Assert.Same(loader, target._fbImageLoader);
        Assert.Equal(("fb-u-8", false), (target.State.FbId, target.State.TrainingBuddy));
        Assert.Equal((true, false), (target._userImage!.Node.ActiveSelf, target._trainingBuddy!.Node.ActiveSelf));
        var pregame = window._preGame!;
        Assert.Equal(("fb-me", "fb-u-8"), (pregame._player!._picture!.State.FbId, pregame._enemy!._picture!.State.FbId));
        Assert.Same(loader, pregame._enemy._picture._fbImageLoader);

        // The data is changed first and Attack is called afterwards, since that call is what
        // carries the new opponent into the view state.
        _rig.Data.TrainingBuddy = true;
        _rig.Data.EnemyId = null;
        _rig.Controller.Attack();
        _rig.Host.Step(2);
        Assert.True(target.State.TrainingBuddy);
        Assert.Equal((false, true), (target._userImage.Node.ActiveSelf, target._trainingBuddy.Node.ActiveSelf));
    }

    /// <summary>
    /// The loader has to be idle at first and then be made busy on purpose. Otherwise the start-up
    /// refresh could be the running sync, and its end would not be under the test's control.
    /// </summary>
    [Fact]
    public void A_request_answered_with_a_number_asks_for_a_small_sync_which_waits_behind_a_running_one()
    {
        _rig.Open(() => _rig.C.Resolve<AttackService>().AttackTrainingBuddy());
        var loader = _rig.C.Resolve<DataLoader>();
        Assert.True(_rig.StepUntil(() => !loader.IsRefreshing), "the start-up refresh never ended");
        // A full download on its way (to a back-end that does not answer) holds the loader.
        loader.Sync(DataLoader.SyncType.Full, rescheduleIfBusy: false);
        Assert.True(loader.IsRefreshing);
        // The full sync was started without rescheduling, so the pending small sync can be
        // credited to this completed request.
        _rig.Controller.OnRequestCompleted(default, 1);
        Assert.Equal((true, DataLoader.SyncType.Small), (loader.SyncPending, loader.PendingSyncType));
    }
}
