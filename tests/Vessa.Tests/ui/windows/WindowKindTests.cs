/*
 * Pins down how window kinds are classified in UiPrefabData and how the small types built on them
 * behave. The class sets are checked twice: once for covering the enum without overlap, and once
 * for their exact contents. The other tests cover ShowData, ScreenChangedSignal, ControllerType
 * and the lookup by kind, using OpenRecorder as a controller that only records openings. No scene
 * or rig is needed.
 */
using Vessa.UI;
using Wired;
using static Vessa.UI.UiPrefabType;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Vessa.Tests.ui.windows;

public sealed class WindowKindTests
{
    private readonly UiPrefabData _data = new();

    [Fact]
    public void Every_kind_sits_in_at_most_one_class_set_and_only_log_in_and_connection_dropped_in_none()
    {
        var classes = new (string Name, Func<UiPrefabType, bool> Holds)[]
        {
            ("popup", _data.Popups.Contains),
            ("sub-popup", _data.SubPopups.Contains),
            ("section", _data.Sections.Contains),
            ("undefined", _data.UndefinedPrefabs.Contains),
        };
        // Together with the loop this proves that the values run from 0 to 41 without gaps or
        // aliases. The classes add up the same way: 10 popups, 12 sub-popups, 7 sections and 11
        // undefined make 40, and LogIn and ConnectionDropped complete the 42. A new kind has to be
        // added to a class and to these numbers.
        Assert.Equal(42, Enum.GetValues<UiPrefabType>().Length);
        for (var value = 0; value <= 41; value++)
        {
            var kind = (UiPrefabType)value;
            Assert.True(Enum.IsDefined(kind), $"no kind {value}");
            var holders = classes.Where(c => c.Holds(kind)).Select(c => c.Name).ToArray();
            if (kind is LogIn or ConnectionDropped) Assert.Empty(holders);
            else Assert.True(holders.Length == 1, $"{kind} is in [{string.Join(", ", holders)}]");
        }
    }

    /// <summary>
    /// The first three sets are classes and exclude one another, while the last three are traits
    /// that cut across them. Map, for instance, is a sub-popup that the back key may not close but
    /// that is absent from NonBackgroundClosable; InfoPanel is the reverse.
    /// </summary>
    public static TheoryData<string, UiPrefabType[]> SetContents => new()
    {
        { nameof(UiPrefabData.SubPopups), [FailedToConnect, PurchaseSuccess, Support, SupportSent, OutOfBullets, MissionCongrats, MissionRewards, Map, MessengerSelector, RewardedDefence, OutOfCoins, InfoPanel] },
        { nameof(UiPrefabData.Sections), [UiPrefabType.Sections, Shop, AttackContainer, Leaderboard, Home, Armory, Chat] },
        { nameof(UiPrefabData.UndefinedPrefabs), [None, Header, Footer, Debug, AllScreenAnimations, ShowHideButton, Tutorial, TouchBlocker, Alerts, Consent, Notifications] },
        { nameof(UiPrefabData.NonBackClosable), [AttackCongrats, FailedToConnect, LogIn, MaintenanceRequired, Map, MissionCongrats, LevelUpCongrats] },
        { nameof(UiPrefabData.NonBackgroundClosable), [AttackCongrats, FailedToConnect, LogIn, MaintenanceRequired, MissionCongrats, LevelUpCongrats, InfoPanel] },
        { nameof(UiPrefabData.WithoutBackground), [FailedToConnect, PurchaseSuccess, Quit, MaintenanceRequired, InfoPanel] },
    };

    [Theory]
    [MemberData(nameof(SetContents))]
    public void Each_set_holds_exactly_its_kinds(string set, UiPrefabType[] expected)
    {
        // The set is looked up by property name through reflection, so each row needs only a name.
        // SetEquals ignores order, which is why the ordered popup list has its own test.
        var actual = (IReadOnlySet<UiPrefabType>)typeof(UiPrefabData).GetProperty(set)!.GetValue(_data)!;
        Assert.True(actual.SetEquals(expected), $"{set}: [{string.Join(", ", actual.Order())}]");
    }

    [Fact]
    public void Popups_are_listed_in_ascending_priority_and_cannot_be_changed()
    {
        // Order matters here: the position in the list is the priority, lowest first, so a
        // reordering fails even with the same kinds.
        Assert.Equal(
            [UiPrefabType.Settings, MenuWindow, Quit, MaintenanceRequired, LevelUpCongrats, AttackCongrats, DailyBattleResults, GunPreview, UnlockedCommunication, InviteFriends],
            _data.Popups);
        // Casting to the writable interfaces tries to get round the read-only types; the
        // collections themselves must refuse the change.
        Assert.Throws<NotSupportedException>(() => ((IList<UiPrefabType>)_data.Popups)[0] = Home);
        Assert.Throws<NotSupportedException>(() => ((ISet<UiPrefabType>)_data.SubPopups).Add(Home));
        Assert.Equal(None, _data.CurrentActiveSection);
        Assert.Equal(None, new CurrentScreenType().Type);
    }

    [Fact]
    public void Show_data_names_its_controllers_kind_or_none_and_opens_it_with_the_parameters()
    {
        // A default ShowData has no controller. It must answer None, and opening it must log an
        // error without throwing.
        Assert.Equal(None, default(ShowData).Type());
        var controller = new OpenRecorder();
        var parameters = new object();
        var request = new ShowData(controller, parameters);
        Assert.Equal(Map, request.Type());
        request.Open();
        Assert.Same(parameters, Assert.Single(controller.Opened));

        using var log = new LogCapture();
        default(ShowData).Open();
        Assert.Contains(log.Messages, m => m.Type == LogType.Error && m.Message.Contains("ShowData.Open", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pins the order of the constructor arguments, so the flag is checked with both values.
    /// </summary>
    [Fact]
    public void Screen_changed_signal_takes_the_kind_first_then_the_close_flag()
    {
        var signal = new ScreenChangedSignal(Shop, true);
        Assert.Equal(Shop, signal.Type);
        Assert.True(signal.OnClose);
        Assert.False(new ScreenChangedSignal(None, false).OnClose);
    }

    [Fact]
    public void A_controller_type_holds_the_controllers_class()
    {
        IControllerType type = new ControllerType<OpenRecorder>();
        Assert.Equal(typeof(OpenRecorder), type.Type);
        // GetSetMethod without arguments finds public setters only, so null means callers cannot
        // replace the type.
        Assert.Null(typeof(ControllerType<OpenRecorder>).GetProperty(nameof(IControllerType.Type))!.GetSetMethod());
    }

    [Fact]
    public void A_controller_is_found_by_kind_first_in_list_order()
    {
        var first = new OpenRecorder(Shop);
        var second = new OpenRecorder(Shop);
        // Two controllers share the kind Shop, and the earlier one must win. An unknown kind and a
        // null list both give null.
        IReadOnlyList<IWiredController> controllers = [new OpenRecorder(Map), first, second];
        Assert.Same(first, controllers.GetByType(Shop));
        Assert.Null(controllers.GetByType(Home));
        Assert.Null(((IReadOnlyList<IWiredController>?)null).GetByType(Shop));
    }

    /// <summary>
    /// Keeps the parameters of each Open call in order; its other members do nothing or answer
    /// false. The kind defaults to Map, which the ShowData test relies on.
    /// </summary>
    private sealed class OpenRecorder(UiPrefabType kind = Map) : IWiredController
    {
        public List<object?> Opened { get; } = [];
        public UiPrefabType PrefabType => kind;
        public void Open(object? parameters) => Opened.Add(parameters);
        public void Close() { }
        public bool ShouldUpdate() => false;
        public void OnUpdate() { }
        public bool IsOpen() => false;
        public bool TryGetTransform([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RectTransform? transform) { transform = null; return false; }
        public void SetCanUnload(bool state) { }
        public bool CanUnload(DateTime now) => false;
        public void UnbindWindow() { }
    }
}
