using Vessa.Data;
using Vessa.Navigation;
using Vessa.Social;
using Vessa.UI;
using Vessa.Tests.net;

namespace Vessa.Tests.game.home.screen;

/// <summary>The popups the home screen offers when the player comes back to it.</summary>
[Collection(StaticNetState.Name)]
public sealed class HomePopupCheckTests : IDisposable
{
    private readonly HomeRig _rig = new();

    public HomePopupCheckTests()
    {
        _rig.AddFriend("a", "Ann");
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(2, true, UiPrefabType.Home, true)]
    [InlineData(1, true, UiPrefabType.Home, false)]
    [InlineData(2, false, UiPrefabType.Home, false)]
    [InlineData(2, true, UiPrefabType.Shop, false)]
    public void The_invitation_popup_opens_for_a_logged_in_player_with_two_attacks_on_home(int attacks, bool loggedIn, UiPrefabType screen, bool opens)
    {
        if (loggedIn) _rig.LogInSocial();
        _rig.Profile.GameCache.NumberOfAttacks = attacks;
        // Offered a day ago, and showable again since this log-in.
        _rig.Profile.PopupHistory.HistoryDatas.Add(new PopupHistoryData
        {
            Target = PopupHistoryTarget.InviteFriends(),
            Information = new PopupHistoryInformation { ShowInfo = PopupShowInfo.Show, LastSeen = new DateTimeOffset(HomeRig.Noon.AddDays(-1)).ToUnixTimeSeconds() },
        });
        _rig.C.Resolve<CurrentScreenType>().Type = screen;

        _rig.Home.CheckForPopups();
        _rig.Host.Step();

        Assert.Equal(opens, _rig.C.Resolve<InviteFriendsController>().IsOpen());
        // The offer is made once: a check that ran hides the entry until the history shows it again.
        var checkedOffer = loggedIn && screen == UiPrefabType.Home;
        Assert.True(_rig.C.Resolve<PopupHistoryService>().TryGet(PopupHistoryTarget.InviteFriends(), out var entry));
        Assert.Equal(checkedOffer ? PopupShowInfo.Hide : PopupShowInfo.Show, entry.Information.ShowInfo);
    }
}
