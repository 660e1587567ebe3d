/*
 * Drives UiOrchestrator through a PopupRig and checks where each kind of window goes: plain
 * window, section, popup or sub-popup. A test opens, closes or navigates, then reads the outcome
 * from the controllers, the current screen, the active section and the popup queues. The rig's
 * journal holds sounds, signals and callbacks as ordered strings, so comparing it with a list also
 * checks the order of effects. Tests clear the journal after their set-up so that only the action
 * under test is compared. Closing runs over several frames, so a test calls Settle before it looks
 * at the state after a close.
 */
using Kiln.Diagnostics;
using Kiln.Input;
using Kiln.Resources;
using Kiln.Scenes;
using Vessa.Commerce;
using Vessa.Configs;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Tests.net;
using Vessa.UI;
using Vessa.Wallet;
using Wired;
using static Vessa.UI.UiPrefabType;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// Classes that name the same xUnit collection run one after another, which keeps tests that share
/// static state from overlapping.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class UiOrchestratorTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so each theory row starts with its own
    /// rig and an empty history.
    /// </summary>
    private readonly PopupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private UiOrchestrator Ui => _rig.Ui;

    /// <summary>
    /// The columns are the kind opened, the expected current screen, the expected active section,
    /// whether a screen change is announced and whether the unclassified-kind message is logged.
    /// Opening Sections, for example, leaves Home as both screen and section, while LogIn becomes
    /// the screen but leaves the section at None.
    /// </summary>
    [Theory]
    [InlineData(Header, None, None, false, false)]
    [InlineData(Home, Home, Home, true, false)]
    [InlineData(Sections, Home, Home, true, false)]
    [InlineData(LogIn, LogIn, None, true, true)]
    [InlineData(ConnectionDropped, ConnectionDropped, None, true, true)]
    public void Each_class_of_kind_is_routed_as_its_table_says(UiPrefabType kind, UiPrefabType screen, UiPrefabType section, bool announced, bool logged)
    {
        using var log = new LogCapture();
        Ui.Open(kind, "p");
        Assert.True(_rig.Controller(kind).IsOpen());
        Assert.Equal("p", _rig.Probe(kind).LastParameters);
        Assert.Equal((screen, section), (_rig.Current.Type, _rig.PrefabData.CurrentActiveSection));
        Assert.Equal(announced, _rig.Journal.Contains("screen:None"));
        Assert.Equal(logged ? 1 : 0, log.Count(kind + " is not a section or a popup or a subpopup. Investigate?"));
    }

    [Fact]
    public void Popups_go_to_the_popup_queue_and_count_as_open_while_they_wait()
    {
        // Home is a section and stays the current screen beneath the popups. Settings takes the
        // popup slot and Quit waits behind it, so the orchestrator counts Quit as open although
        // its own controller is not open yet.
        Ui.Open(Home);
        Ui.Open(Settings);
        Ui.Open(Quit);
        Assert.Equal((Home, Settings), (_rig.Current.Type, _rig.Popups.CurrentPopup));
        Assert.True(Ui.IsControllerOpen(Quit));
        Assert.True(Ui.PopupActiveOrQueued(Quit));
        Assert.False(_rig.Controller(Quit).IsOpen());
        Assert.False(Ui.IsScreenClear());
    }

    [Fact]
    public void A_window_is_found_by_name_first_under_the_popup_root_then_the_canvas_or_else_instantiated_once()
    {
        // A header already part of the main view, outside the popup root.
        var page = _rig.MainView!.FindChild("Page")!;
        // The header is placed under Page by hand, and its node must carry the kind's name because
        // the orchestrator searches by name. Opening must activate this node and leave no second
        // Header for WindowNode to find.
        var header = _rig.Host.Scene.Instantiate(_rig.Resources.TryLoad<Template>(WindowTemplates.PathOf(Header), out var t) ? t : throw new InvalidOperationException(), page);
        header.Name = nameof(Header);
        Ui.Open(Header);
        Assert.True(header.ActiveSelf);
        Assert.Null(_rig.WindowNode(Header));

        Ui.Open(Settings);
        Ui.CloseController(_rig.Controller(Settings));
        _rig.Settle();
        Ui.Open(Settings);
        // The second opening must reuse the node left by the first, so exactly one child named
        // Settings may exist under the popup root.
        Assert.Single(_rig.PopupRoot!.Children, n => n.Name == nameof(Settings));
        Assert.True(_rig.Controller(Settings).IsOpen());
    }

    [Fact]
    public void Opening_an_open_window_keeps_its_parameters_and_announces_nothing()
    {
        Ui.Open(Home, "first");
        _rig.Journal.Clear();
        // The second request is dropped whole: the probe still holds "first" and the cleared
        // journal stays empty.
        Ui.Open(Home, "second");
        Assert.Equal("first", _rig.Probe(Home).LastParameters);
        Assert.Empty(_rig.Journal);
        Assert.True(Ui.IsControllerOpen(Home));
    }

    [Fact]
    public void A_kind_without_a_template_is_not_opened_and_its_error_names_the_kind()
    {
        using var log = new LogCapture();
        // The rig has no template for this kind. The failure must leave nothing behind: one log
        // entry with the kind's name, no queued popup, and a screen that still counts as clear.
        Ui.Open(DailyBattleResults);
        Assert.Equal(1, log.Count("DailyBattleResults"));
        Assert.False(Ui.IsControllerOpen(DailyBattleResults));
        Assert.False(Ui.PopupActiveOrQueued(DailyBattleResults));
        Assert.True(Ui.IsScreenClear());
        Assert.Empty(_rig.Journal);
    }

    [Fact]
    public void Nothing_opens_before_the_popup_root_is_set()
    {
        // The root is kept so that it can be put back at the end, which shows that availability
        // follows this property alone and returns with it.
        var root = Ui.PopupTransform;
        Ui.PopupTransform = null;
        Assert.False(Ui.IsAvailable());
        Ui.Open(Home);
        Ui.Open(Settings);
        Assert.Equal((false, false), (Ui.IsControllerOpen(Home), Ui.IsControllerOpen(Settings)));
        Assert.Null(_rig.WindowNode(Home));
        Ui.PopupTransform = root;
        Assert.True(Ui.IsAvailable());
    }

    [Fact]
    public void Closing_announces_the_change_and_a_popup_gives_the_screen_back_to_the_section()
    {
        Ui.Open(Home);
        Ui.Open(Header);
        Ui.Open(Settings);
        _rig.Journal.Clear();

        Ui.CloseController(_rig.Controller(Header));
        // The count runs on from the last clear, so 1 here and 2 after the popup closes mean one
        // announcement per close.
        Assert.Equal((Home, 1), (_rig.Current.Type, _rig.Journal.Count(e => e == "screen:None")));
        // The current screen is set to the popup by hand, so the next check can only pass if
        // closing the popup restores Home from the active section.
        _rig.Current.Type = Settings;
        Ui.CloseController(_rig.Controller(Settings));
        Assert.Equal((Home, 2), (_rig.Current.Type, _rig.Journal.Count(e => e == "screen:None")));
        Assert.False(Ui.IsControllerOpen(Settings));

        // Not open: its request is forgotten, nothing is announced.
        _rig.Settle();
        _rig.Journal.Clear();
        Ui.CloseController(_rig.Controller(Quit));
        Assert.Empty(_rig.Journal);
        // Null is accepted; the test passes as long as nothing is thrown.
        Ui.CloseController(null);
    }

    [Fact]
    public void Closing_a_sub_popup_again_while_it_animates_leaves_the_one_shown_since()
    {
        Ui.Open(OutOfCoins);
        Ui.Open(InfoPanel);
        Assert.True(_rig.Controller(OutOfCoins).IsOpen());
        // OutOfCoins still reports open although InfoPanel has been requested since. Closing it
        // must not take the sub-popup slot away from InfoPanel, and once settled only OutOfCoins
        // has closed.
        Ui.CloseController(_rig.Controller(OutOfCoins));
        Assert.Equal(InfoPanel, _rig.Popups.CurrentSubPopup);
        _rig.Settle();
        Assert.False(_rig.Controller(OutOfCoins).IsOpen());
        Ui.CloseController(_rig.Controller(InfoPanel));
        _rig.Settle();
        Assert.True(_rig.Popups.IsClear());
    }

    [Fact]
    public void OpenAndClose_closes_first_and_the_new_popup_waits_for_the_report()
    {
        Ui.Open(Settings);
        Ui.OpenAndClose<KindController<Kinds.Quit>, KindController<Kinds.Settings>>("q");
        // Straight after the call the slot is empty: Settings has given it up, but Quit may only
        // take it, with its parameter "q", once the close has been reported during Settle.
        Assert.Equal(None, _rig.Popups.CurrentPopup);
        _rig.Settle();
        Assert.Equal(Quit, _rig.Popups.CurrentPopup);
        Assert.Equal("q", _rig.Probe(Quit).LastParameters);
    }

    /// <summary>
    /// Each row gives the target index, whether the tutorial blocks input, and the exact journal.
    /// The pager starts at 2, so "going:True:2" for index 0 is the distance from 2 to 0. On a real
    /// move the callback comes last, after the screen announcement. An index outside 0 to 4 does
    /// nothing at all, not even the callback.
    /// </summary>
    public static TheoryData<int, bool, string[]> Sections_cases() => new()
    {
        // The index the pager shows already: sound, signal, the callback first, no telemetry, no shop.
        { 2, false, ["sound:SwitchScenes", "going:True:0", "callback", "screen:None"] },
        { 0, false, ["sound:SwitchScenes", "going:True:2", "shop:focus:Bullets:clicked_on_header:autoFocus", "shop:first:clicked_on_header:autoFocus", "screen:None", "callback"] },
        { 4, false, ["sound:SwitchScenes", "going:True:2", "shop:first:clicked_on_header:autoFocus", "screen:None", "callback"] },
        // The tutorial holds the pager: the callback still runs.
        { 3, true, ["sound:SwitchScenes", "going:True:1", "callback"] },
        { -1, false, [] },
        { 5, false, [] },
        { int.MaxValue, false, [] },
    };

    [Theory]
    [MemberData(nameof(Sections_cases))]
    public void GoToSection_moves_the_pager_and_reports_it(int index, bool blocked, string[] expected)
    {
        _rig.Tutorial.InputBlocked = blocked;
        // The signal is written into the same journal as sounds and callbacks, so its place among
        // them is checked too.
        _rig.Bus.Subscribe<GoingToSectionSignal>(s => _rig.Journal.Add($"going:{s.InProgress}:{s.SectionsMoved}"));
        Ui.GoToSection(index, SectionChangeType.Click, Home, () => _rig.Journal.Add("callback"));
        Assert.Equal(expected, _rig.Journal);
        // The shop entry appears only in rows where the pager really moves, so it tells them
        // apart. Without it the index must still be 2 and no telemetry may be recorded.
        var moved = expected.Contains("shop:first:clicked_on_header:autoFocus");
        Assert.Equal(moved ? index : 2, _rig.Sections.PositionIndex);
        Assert.Equal(moved ? [SectionEvent(index)] : [], _rig.Telemetry);
        // Index 2 announces a screen without moving, so this check depends on the announcement and
        // not on the move. Blocked and out-of-range rows must leave the section at None.
        if (expected.Contains("screen:None")) Assert.Equal((PagerSections.At(_rig.Sections.PositionIndex), PagerSections.At(_rig.Sections.PositionIndex)), (_rig.Current.Type, _rig.PrefabData.CurrentActiveSection));
        else Assert.Equal(None, _rig.PrefabData.CurrentActiveSection);
    }

    private static string SectionEvent(int index) => "section:" + PagerSections.At(index);

    /// <summary>
    /// Each row names a situation and the open, close or going entries the key must cause. In
    /// "chat" the pager stands at 3 and reports a move of one section; an empty list means the key
    /// is ignored.
    /// </summary>
    public static TheoryData<string, string[]> Back_key_cases() => new()
    {
        { "home", ["open:Quit"] },
        { "chat", ["going:True:1"] },
        { "attack", [] },
        { "protected popup", [] },
        { "closable popup", ["close:Settings"] },
        { "tutorial", [] },
        { "locked", [] },
    };

    [Theory]
    [MemberData(nameof(Back_key_cases))]
    public void The_back_key_follows_its_decision_table(string situation, string[] expected)
    {
        _rig.Bus.Subscribe<GoingToSectionSignal>(s => _rig.Journal.Add($"going:{s.InProgress}:{s.SectionsMoved}"));
        // "home" has no case because it is the rig's starting state.
        switch (situation)
        {
            case "chat": _rig.Sections.PositionIndex = 3; break;
            case "attack": _rig.PrefabData.CurrentActiveSection = AttackContainer; break;
            case "protected popup": Ui.Open(LevelUpCongrats); break;
            case "closable popup": Ui.Open(Settings); break;
            case "tutorial": _rig.Tutorial.Completed = false; break;
            case "locked": _rig.Mutex.Locked = true; break;
        }
        _rig.Host.Step(3);
        _rig.Journal.Clear();
        _rig.Host.PressKey(Key.Escape);
        _rig.Settle();
        // Sounds and screen announcements are filtered out, since only the decision taken is
        // compared here.
        var seen = _rig.Journal.Where(e => e.StartsWith("open:", StringComparison.Ordinal) || e.StartsWith("close:", StringComparison.Ordinal) || e.StartsWith("going:", StringComparison.Ordinal));
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void After_acting_on_the_back_key_it_looks_away_for_one_step_or_after_a_close_for_two()
    {
        _rig.Host.Step(3);
        var acted = new List<(int Frame, string Sound)>();
        // The key is pressed anew before each step, so a frame missing from the list is one in
        // which the press was ignored. Clearing the journal first ties each sound to its own
        // frame.
        for (var frame = 1; frame <= 7; frame++)
        {
            _rig.Journal.Clear();
            _rig.Host.Input.PressKey(Key.Escape);
            _rig.Host.Step();
            foreach (var sound in _rig.Journal.Where(e => e.StartsWith("sound:", StringComparison.Ordinal))) acted.Add((frame, sound));
        }
        // Quit opens, a frame unseen; Quit closes, two frames unseen; Quit opens again, a frame unseen.
        Assert.Equal([(1, "sound:PopupIn"), (3, "sound:PopupOut"), (6, "sound:PopupIn")], acted);
    }

    [Fact]
    public void The_signal_handlers_open_their_windows_refocus_the_shop_and_follow_the_pager()
    {
        _rig.Bus.Fire(new ConnectionDroppedSignal());
        Assert.True(_rig.Controller(ConnectionDropped).IsOpen());

        var parameters = new MaintenanceParameters(MaintenanceType.ServerMaintenance, new DateTime(2026, 1, 1));
        _rig.Bus.Fire(new MaintenanceRequiredSignal(parameters));
        Assert.Equal(MaintenanceRequired, _rig.Popups.CurrentPopup);
        Assert.Same(parameters, _rig.Probe(MaintenanceRequired).LastParameters);

        // The pager is moved by hand, as a finished scroll would leave it. The signal must then
        // bring both the screen and the active section in line with index 4, Leaderboard.
        _rig.Sections.PositionIndex = 4;
        _rig.Bus.Fire(new OnSectionScrollDoneSignal());
        Assert.Equal((Leaderboard, Leaderboard), (_rig.Current.Type, _rig.PrefabData.CurrentActiveSection));

        Ui.Open(Settings);
        _rig.Journal.Clear();
        // Focusing a shop target has to remove the open popup, bring the pager to index 0 and only
        // then focus the product, which is why the shop entry must be the last in the journal.
        _rig.Bus.Fire(new FocusOnCommerceTarget(new CommerceActionContext(new CommerceTarget(ProductType.CoinPack, 1, 0), default(CurrencyOperationContext))));
        Assert.False(_rig.Popups.ActiveOrQueued(Settings));
        Assert.Equal(0, _rig.Sections.PositionIndex);
        Assert.Equal("shop:target:CoinPack", _rig.Journal[^1]);
    }

    [Fact]
    public void No_window_is_ever_unloadable()
    {
        Ui.Open(Settings);
        Ui.CloseController(_rig.Controller(Settings));
        _rig.Host.StepSeconds(6);
        // The time asked about is an hour past the host's clock, long after the window closed, and
        // still nothing may be counted or removed.
        var later = _rig.Host.WallClock.GetLocalNow().DateTime.AddHours(1);
        Assert.Equal(0, Ui.GetUnloadableCount(later));
        Ui.ProcessUnloading(later);
        Assert.NotNull(_rig.WindowNode(Settings));
    }
}
