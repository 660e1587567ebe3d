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
        _rig.C.Resolve<UiOrchestrator>().Open(UiPrefabType.RewardedDefence, (Action)(() => _granted++));
        Assert.True(_rig.StepUntil(Popup.IsOpen));
    }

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

    [Fact]
    public void Without_an_advert_yes_alerts_and_stays_on_the_offer_and_reopening_starts_over()
    {
        var alerts = _rig.C.Resolve<AlertController>();
        var before = alerts.LastAlert;
        Open();
        Popup.OnYes();
        Assert.NotEqual(before, alerts.LastAlert);
        Assert.Equal(0, Popup.Stage);
        Assert.Empty(_rig.Adverts.Shown);

        _rig.Adverts.Available = true;
        Popup.OnYes();
        Assert.True(_rig.StepUntil(() => Popup.Stage == 1));
        Popup.OnCloseClicked();
        Assert.True(_rig.StepUntil(() => !Popup.IsOpen()));
        Open();
        Assert.Equal(0, Popup.Stage);
        Assert.Equal(0, _granted);
    }
}
