/*
 * Drives the popup that offers a stronger defence for watching an advert, and follows a bought
 * defence through to the swing in the revenge attack. Adverts are scripted through the rig's
 * availability switch, and the popup's stage moves from 0, the offer, to 1 once an advert has been
 * watched. The grant callback passed on opening only counts its calls, so a test can tell a
 * paid-out reward from a popup that merely closed.
 */
using Vessa.Commerce;
using Vessa.Tests.Game.Attack;
using Vessa.Tests.net.sync;
using Vessa.UI;

namespace Vessa.Tests.commerce.ads;

/// <summary>The rewarded defence popup in the composed game, with scripted adverts.</summary>
[Collection(SyncCollection.Name)]
public sealed class RewardedDefenceTests : IDisposable
{
    private readonly AttackSceneRig _rig = new();
    private int _granted;

    public void Dispose() => _rig.Dispose();

    private RewardedDefenceController Popup => _rig.C.Resolve<RewardedDefenceController>();

    private void Open()
    {
        // The callback travels as the popup's untyped parameter, so the lambda needs the explicit
        // cast to a delegate type.
        _rig.C.Resolve<UiOrchestrator>().Open(UiPrefabType.RewardedDefence, (Action)(() => _granted++));
        Assert.True(_rig.StepUntil(Popup.IsOpen));
    }

    /// <summary>
    /// Watching and then pressing OK grants once. Watching and then closing grants nothing, so the
    /// reward hangs on the OK press and not on the advert's end.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 0)]
    public void Only_ok_after_a_watched_advert_grants(bool watch, bool close, int granted)
    {
        _rig.Adverts.Available = true;
        Open();
        if (watch)
        {
            Popup.OnYes();
            Assert.True(_rig.StepUntil(() => Popup.Stage == 1));
        }
        if (close) Popup.OnCloseClicked();
        else Popup.OnOk();
        Assert.True(_rig.StepUntil(() => !Popup.IsOpen()));
        Assert.Equal(granted, _granted);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_friends_attack_with_a_bought_defence_makes_the_revenge_swing_at_the_defence_speed(bool defence)
    {
        // The shipped rows keep the swing at the slowest speed, where doubling changes nothing: a row with a swing to double.
        Assert.True(_rig.C.Resolve<Vessa.Configs.GameConfigService>().GetGameConfig(out var config));
        var row = config.AimingDifficulties.First();
        // Replaces the first difficulty row's downgrades with a single speed of 1.5, which makes
        // the expected swing known: 1.5 without defence and 1.5 times the multiplier with it.
        row.Downgrades = [new Vessa.Configs.Upgrade { Type = Vessa.Configs.UpgradeType.Speed, Amount = 1.5f }];
        var rival = _rig.AddFriend("u-3", "Rival");
        // The attack reaches the player through the hub's signal and the chat service, as from the friend's game.
        _rig.C.Resolve<Kiln.Signals.SignalBus>().Fire(new Vessa.Social.Chat.AttackReceivedRequestSignal(new Vessa.Social.Chat.AttackReceivedRequest
        {
            AttackId = 41, ChatId = rival.User.ChatId, AttackerUserId = "u-3", Message = "take that", Damage = 0.5, ResponseIsDifficult = defence,
        }));
        // Exactly one chat message must arrive, and its type carries the defence flag on to the
        // later attack.
        var notice = Assert.Single(rival.ChatMessages).ChatData.NotificationData;
        Assert.Equal(defence ? Vessa.Attack.Victims.AttackType.AttackWithDefence : Vessa.Attack.Victims.AttackType.Attack, notice.NotificationType);

        // Attacking the same friend back is what turns the received notice into a revenge.
        _rig.Open(() => _rig.C.Resolve<Vessa.Attack.AttackService>().AttackVictim("u-3"));
        _rig.Host.Step();

        Assert.Equal(defence ? 1.5f * Vessa.Attack.DifficultyService.DefenceSpeedMultiplier : 1.5f, _rig.Controller.Swing.MaxSpeed, 4);
    }

    [Fact]
    public void Without_an_advert_yes_alerts_and_stays_on_the_offer_and_reopening_starts_over()
    {
        var alerts = _rig.C.Resolve<AlertController>();
        var before = alerts.LastAlert;
        Open();
        Popup.OnYes();
        // The alert is compared with the one from before opening, so a leftover alert cannot pass
        // for a new one.
        Assert.NotEqual(before, alerts.LastAlert);
        Assert.Equal(0, Popup.Stage);
        Assert.Empty(_rig.Adverts.Shown);

        _rig.Adverts.Available = true;
        Popup.OnYes();
        Assert.True(_rig.StepUntil(() => Popup.Stage == 1));
        Popup.OnCloseClicked();
        Assert.True(_rig.StepUntil(() => !Popup.IsOpen()));
        Open();
        // The popup had reached stage 1 before it was closed, so this shows that the stage is
        // reset on opening.
        Assert.Equal(0, Popup.Stage);
        Assert.Equal(0, _granted);
    }
}
