/*
 * Drives the popup orchestrator through PopupRig and pins down its order of events. A test opens
 * and closes kinds by way of the rig, lets frames run so that close reports arrive, then compares
 * three things: the popup and sub-popup slots, the rig's journal and the values sent to a
 * background listener. A closed popup leaves its slot at once, but the next one waits for the
 * report, so many tests look at the state between Close and Settle. xUnit makes a new instance per
 * test, which gives each one a fresh rig, journal and listener list.
 */
using Vessa.Tests.net;
using Vessa.UI;
using Wired;
using static Vessa.UI.UiPrefabType;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// The rig resets and sets the static ServerTime, so these tests share a collection by name; xUnit
/// does not run classes of one collection in parallel.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class PopupOrchestratorTests : IDisposable
{
    private readonly PopupRig _rig = new();
    /// <summary>
    /// Values sent to the background listener, oldest first. The rig is fully built before the
    /// constructor adds the listener, so nothing from start-up is in the list.
    /// </summary>
    private readonly List<bool> _background = [];

    public PopupOrchestratorTests()
    {
        // The orchestrator alone: a recording listener instead of the dim view.
        _rig.Popups.AddBackgroundListener(_background.Add);
    }

    public void Dispose() => _rig.Dispose();

    private PopupOrchestrator Popups => _rig.Popups;

    /// <summary>
    /// Filtered anew from the journal on each read, so clearing the journal empties this too.
    /// </summary>
    private List<string> Opens => _rig.Journal.Where(e => e.StartsWith("open:", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// MenuWindow finds the slot free and is shown at once. The other three wait, and come out as
    /// InviteFriends, Quit, Settings although Settings was asked for first: priority decides, not
    /// the order of the requests.
    /// </summary>
    [Fact]
    public void Popups_behind_a_shown_one_open_by_priority_each_after_the_previous_close_report()
    {
        _rig.Open(MenuWindow);
        _rig.Open(Settings);
        _rig.Open(InviteFriends);
        _rig.Open(Quit);
        Assert.Equal(MenuWindow, Popups.CurrentPopup);
        // True although Settings still waits behind MenuWindow: a queued popup counts as open
        // here.
        Assert.True(_rig.Ui.IsControllerOpen(Settings));

        var order = new List<UiPrefabType>();
        for (var i = 0; i < 4; i++)
        {
            _rig.Host.Step(2);
            order.Add(Popups.CurrentPopup);
            _rig.Close(Popups.CurrentPopup);
            // Nothing opens before the closed window has reported.
            Assert.Equal(None, Popups.CurrentPopup);
            // The slot is empty, yet the screen is not clear while a close report is owed.
            Assert.False(Popups.IsClear());
            _rig.Settle();
        }
        Assert.Equal([MenuWindow, InviteFriends, Quit, Settings], order);
        Assert.Equal(["open:MenuWindow", "open:InviteFriends", "open:Quit", "open:Settings"], Opens);
        Assert.True(Popups.IsClear());
        // MenuWindow closes with an animation, so the close sound and the theme change are
        // journaled before its window hides. Cutting at close:MenuWindow leaves just the entries
        // of its open and the start of its close.
        Assert.Equal(
            ["sound:PopupIn", "theme:down", "open:MenuWindow", "sound:PopupOut", "theme:up"],
            _rig.Moves.TakeWhile(e => e != "close:MenuWindow"));
    }

    [Fact]
    public void A_close_report_inside_Close_opens_the_next_popup_before_Close_returns()
    {
        _rig.Open(Settings);
        _rig.Open(InviteFriends);
        var settings = _rig.Controller(Settings);
        // The window is already hidden: its controller reports at once, inside the close.
        Hide(Settings);
        // Drops what the hiding itself journaled, so that the list below holds only what happens
        // inside Close.
        _rig.Journal.Clear();
        Popups.Close(settings);
        Assert.Equal(InviteFriends, Popups.CurrentPopup);
        Assert.Equal(["sound:PopupOut", "theme:up", "report:Settings", "sound:PopupIn", "theme:down", "open:InviteFriends", "screen:None"], _rig.Journal);
        // Told false by the report (nothing shown), then true by the open.
        Assert.Equal([false, true], _background.TakeLast(2));
    }

    /// <summary>
    /// Settings holds the slot, so both Quit requests arrive while Quit waits. The later one
    /// neither adds a second open nor replaces the parameters of the first.
    /// </summary>
    [Fact]
    public void A_second_request_for_a_queued_popup_is_dropped_with_its_parameters()
    {
        _rig.Open(Settings);
        _rig.Open(Quit, "first");
        _rig.Open(Quit, "second");
        _rig.Close(Settings);
        _rig.Settle();
        Assert.Equal(Quit, Popups.CurrentPopup);
        Assert.Equal("first", _rig.Probe(Quit).LastParameters);
        Assert.Single(Opens, "open:Quit");
    }

    [Fact]
    public void Sub_popups_open_at_once_and_the_same_kind_again_is_ignored()
    {
        _rig.Open(Settings);
        _rig.Close(Settings);
        // A close is pending: a popup waits, a sub-popup does not.
        _rig.Open(Quit);
        _rig.Open(Map);
        Assert.Equal((None, Map), (Popups.CurrentPopup, Popups.CurrentSubPopup));
        _rig.Journal.Clear();
        // Hands the request straight to the orchestrator. The empty journal shows that the repeat
        // causes no sound, no open and no screen change.
        Popups.AddPopup(new ShowData(_rig.Controller(Map), "again"));
        Assert.Empty(_rig.Journal);
        _rig.Settle();
        // The sub-popup holds the queue back too.
        Assert.Equal(None, Popups.CurrentPopup);
        // The report of Map is the last thing Quit waits for: the popup slot is empty and Settings
        // has reported by now.
        _rig.Close(Map);
        _rig.Settle();
        Assert.Equal(Quit, Popups.CurrentPopup);
    }

    [Fact]
    public void A_sub_popup_of_another_kind_closes_the_shown_one_first_and_its_report_is_awaited()
    {
        _rig.Open(Settings);
        _rig.Open(Map);
        _rig.Host.Step(2);
        _rig.Open(Quit);
        _rig.Journal.Clear();

        _rig.Open(OutOfCoins);
        Assert.Equal(OutOfCoins, Popups.CurrentSubPopup);
        Assert.False(_rig.Controller(Map).IsOpen());
        // The sounds of closing Map come before those of opening OutOfCoins, all inside one Open
        // call. No report of Map is in the list yet; it arrives in the frames of the Settle below.
        Assert.Equal(["sound:PopupOut", "theme:up", "sound:PopupIn", "theme:down", "open:OutOfCoins", "screen:None"], _rig.Journal);
        _rig.Settle();
        Assert.Contains("report:Map", _rig.Journal);

        // Quit has waited behind both slots, so both have to be closed and reported before it
        // shows.
        _rig.Close(OutOfCoins);
        _rig.Close(Settings);
        _rig.Settle();
        Assert.Equal(Quit, Popups.CurrentPopup);
        Assert.All(Kinds.SubPopupKinds, k => Assert.False(_rig.Controller(k).IsOpen()));
    }

    [Fact]
    public void Close_empties_the_slot_whatever_it_holds()
    {
        _rig.Open(Settings);
        // The controller passed in is Quit's while Settings is shown. The slot is emptied without
        // a comparison, and the Settings window stays open because the orchestrator does not hide
        // it.
        Popups.Close(_rig.Controller(Quit));
        Assert.Equal(None, Popups.CurrentPopup);
        Assert.True(_rig.Controller(Settings).IsOpen());
    }

    /// <summary>
    /// The last column names the popup that may close, or None when the key must do nothing. With
    /// (Settings, Map, None) the shown Map stops the key and Settings behind it is not closed
    /// instead. With (LevelUpCongrats, InfoPanel, LevelUpCongrats) the sub-popup takes the key,
    /// although the popup alone would ignore it.
    /// </summary>
    [Theory]
    [InlineData(Settings, None, Settings)]
    [InlineData(LevelUpCongrats, None, None)]
    [InlineData(Settings, Map, None)]
    [InlineData(LevelUpCongrats, InfoPanel, LevelUpCongrats)]
    public void The_back_key_closes_the_sub_popup_first_and_leaves_protected_kinds(UiPrefabType popup, UiPrefabType subPopup, UiPrefabType closed)
    {
        _rig.Open(popup);
        if (subPopup != None) _rig.Open(subPopup);
        _rig.Journal.Clear();
        Popups.CloseCurrent(withBackButton: true);
        // With a sub-popup up, a closed value other than None stands for the sub-popup: the last
        // row gives InfoPanel. The journal entries carry no kind, so the assertion turns on
        // whether this is None.
        var expected = subPopup != None && closed != None ? subPopup : closed;
        Assert.Equal(expected == None ? [] : ["sound:PopupOut", "theme:up"], _rig.Journal);
    }

    [Fact]
    public void ClearAll_and_the_account_switch_keep_the_shown_windows_and_drop_the_queue()
    {
        _rig.Open(Settings);
        _rig.Open(Map);
        _rig.Open(Quit);
        Popups.ClearAll();
        Assert.Equal((Settings, Map), (Popups.CurrentPopup, Popups.CurrentSubPopup));
        Assert.False(Popups.ActiveOrQueued(Quit));
        // The last value is false although both windows are still shown: clearing takes the
        // background down regardless.
        Assert.False(_background[^1]);

        // Settings still holds its slot, so Quit is queued again and the signal has something to
        // drop.
        _rig.Open(Quit);
        _rig.Close(Map);
        _rig.Bus.Fire(new Vessa.Social.OnAccountSwitch());
        Assert.True(_rig.Controller(Settings).IsOpen());
        Assert.False(Popups.ActiveOrQueued(Quit));
        // With the slot free and the report in, a surviving request would open here; None shows
        // that the queue was really emptied.
        _rig.Close(Settings);
        _rig.Settle();
        Assert.Equal(None, Popups.CurrentPopup);
    }

    [Fact]
    public void IsClear_and_ActiveOrQueued_during_a_pending_close_and_the_background_at_each_step()
    {
        // With nothing shown the slot itself holds None, so asking about None gives true.
        Assert.True(Popups.ActiveOrQueued(None));
        _rig.Open(Settings);
        Assert.Equal([true], _background);
        _rig.Open(Quit);
        Assert.True(Popups.ActiveOrQueued(Quit));
        Assert.True(Popups.ActiveOrQueued(Settings));

        _rig.Close(Settings);
        Assert.False(Popups.IsClear());
        Assert.False(Popups.ActiveOrQueued(Settings));
        // Queuing Quit and closing Settings sent no value. This explicit check adds one, and it is
        // true because the owed report still counts as something shown.
        Popups.CheckBackGround();
        Assert.Equal([true, true], _background);
        _rig.Settle();
        // The report: nothing shown, so false; then Quit, which goes without the background, opens.
        Assert.Equal([true, true, false], _background);
        Assert.Equal(Quit, Popups.CurrentPopup);

        _rig.Close(Quit);
        _rig.Settle();
        Assert.True(Popups.IsClear());
        Assert.Equal([true, true, false, false], _background);
        // With nothing to close, the call still sends the background one more false.
        Popups.CloseCurrent(false);
        Assert.Equal([true, true, false, false, false], _background);
    }

    [Fact]
    public void Close_reports_match_by_value_and_other_signals_change_nothing()
    {
        _rig.Open(Map);
        // Leaves a report of Map owed, which is what keeps Settings waiting through the signals
        // below.
        _rig.Close(Map);
        _rig.Open(Settings);
        // Right kind, but not a close; the next signal is a close of a kind nobody waits for.
        // Neither may release the queue.
        _rig.Bus.Fire(new ScreenChangedSignal(Map, onClose: false));
        _rig.Bus.Fire(new ScreenChangedSignal(Quit, onClose: true));
        Assert.Equal(None, Popups.CurrentPopup);
        // A report of kind None matches the popup marker, which is not set.
        _rig.Bus.Fire(new ScreenChangedSignal(None, onClose: true));
        Assert.Equal(None, Popups.CurrentPopup);
        // Still true, since the report of Map has not been taken as received.
        Assert.True(_background[^1]);
        _rig.Settle();
        Assert.Equal(Settings, Popups.CurrentPopup);
    }

    /// <summary>Hides a window as something other than the orchestrators would, and lets its report pass.</summary>
    private void Hide(UiPrefabType kind)
    {
        // Goes to the window directly, so the orchestrator's slot still holds the kind. The window
        // must have been opened before, or there is no node to find.
        _rig.WindowNode(kind)!.GetComponent<qmx.core.ui.BaseWindowSimple>()!.SetActive(false);
        _rig.Settle();
    }

    [Fact]
    public void ClearPopup_forgets_a_slot_and_keeps_a_queued_request()
    {
        _rig.Open(Settings);
        _rig.Open(Quit);
        Popups.ClearPopup(Quit);
        Assert.True(Popups.ActiveOrQueued(Quit));
        Hide(Settings);
        // The window is hidden already, so its report comes inside this call and Quit is shown
        // without a Settle.
        _rig.Close(Settings);
        Assert.Equal(Quit, Popups.CurrentPopup);
    }
}
