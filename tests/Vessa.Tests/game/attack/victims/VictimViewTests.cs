/*
 * Runs VictimView, the card that shows an opponent, in a small test scene without real assets. The
 * constructor builds the nodes and assigns them to the view, Show hands over a state and renders
 * it, and the tests then read labels, active flags, textures and animator triggers. Events raised
 * by the view are recorded by the window at the root and collected in _events. Since each test
 * gets its own instance, scene and event list start empty.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Text;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Attack.Victims;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Game.Attack.Victims;

public class VictimViewTests
{
    private readonly ViewScene _scene = new();
    private readonly Node _root;
    private readonly List<UIEventArgs> _events;
    private readonly VictimView _view;
    private readonly Label _name;
    private readonly ButtonDelegate _button;

    /// <summary>
    /// Recording starts before the view exists, so no event can be missed. The name, button and win
    /// panel are created first because the view's initializer refers to them, and the win text is a
    /// child of the win panel.
    /// </summary>
    public VictimViewTests()
    {
        TestWindow window;
        (_root, window) = _scene.Window();
        _events = window.Record();
        _button = ViewScene.Button(_root, "Card", 40, 40);
        _name = ViewScene.Child(_root, "Name", 100, 200, 200, 50).With(new Label { RichText = true });
        var winPanel = ViewScene.Child(_root, "WinPanel");
        // All references are set on the view before With attaches it to its node. Localize answers
        // just the win key with a format text and returns any other key as it is.
        _view = ViewScene.Child(_root, "View").With(new VictimView
        {
            _animator = ViewScene.Child(_root, "Anim").With(new Animator { Controller = ShowController() }),
            _name = _name,
            _coins = ViewScene.Child(_root, "Coins").With(new Label()),
            _winText = ViewScene.Child(winPanel, "WinText").With(new Label()),
            _winPanel = winPanel,
            _picture = ViewScene.Child(_root, "Picture").With(new RawImage()),
            _advertMarker = ViewScene.Child(_root, "Advert"),
            _button = _button,
            _settings = new GameSettings.Settings { InfoPanelOffset = new Vector2(7, -3) },
            Localize = static key => key == VictimView.WinKey ? "Win x{0}" : key,
        });
    }

    /// <summary>
    /// Supplies the one parameter needed to record the trigger; the controller is given no states
    /// or transitions here.
    /// </summary>
    private static AnimatorController ShowController()
    {
        var controller = new AnimatorController();
        controller.AddParameter("Show", AnimatorParameterType.Trigger);
        return controller;
    }

    /// <summary>
    /// The user id and the Facebook id differ on purpose, "u-1" against "1", so the picture test
    /// can tell which of them is compared.
    /// </summary>
    private static UserData User(string fbId, UserRelationshipStatus relationship = UserRelationshipStatus.Friend, string name = "Ana") =>
        new("u-" + fbId) { FbId = fbId, Name = name, Relationship = relationship };

    /// <summary>
    /// SetState passes the data, the host advances one step, and Render is then called so that the
    /// nodes can be read. The data is returned for comparison with what events carry.
    /// </summary>
    private VictimView.ViewData Show(VictimView.ViewData data)
    {
        _view.SetState(data);
        _scene.Host.Step();
        _view.Render();
        return data;
    }

    /// <summary>
    /// The win text is written even while its panel is hidden, as at 0 and 1 wins. From 1000 on,
    /// coins get a comma between groups of three digits.
    /// </summary>
    public static TheoryData<int, long, bool, string, string> Numbers => new()
    {
        { 0, 0, false, "Win x0", "0" },
        { 1, 999, false, "Win x1", "999" },
        { 2, 1000, true, "Win x2", "1,000" },
        { 15, 1234567, true, "Win x15", "1,234,567" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Wins_and_coins_are_written_and_the_win_panel_shows_only_above_one_win(int win, long coins, bool panel, string winText, string coinText)
    {
        Show(new VictimView.ViewData { User = User("1"), Win = win, Coins = coins });
        Assert.Equal((panel, winText, coinText), (_view._winPanel!.ActiveSelf, _view._winText!.Text, _view._coins!.Text));
    }

    /// <summary>
    /// The first row has everything in order, and each of the others spoils one condition: a
    /// stranger, a wanted user, or a locked wanted entry.
    /// </summary>
    public static TheoryData<UserRelationshipStatus, bool, bool, bool> Enabling => new()
    {
        { UserRelationshipStatus.Friend, false, false, true },
        { UserRelationshipStatus.Stranger, false, false, false },
        { UserRelationshipStatus.Friend, true, false, false },
        { UserRelationshipStatus.Friend, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Enabling))]
    public void The_button_and_advert_marker_are_enabled_only_for_an_unlocked_unwanted_known_user(
        UserRelationshipStatus relationship, bool wanted, bool wantedLocked, bool enabled)
    {
        Show(new VictimView.ViewData { User = User("1", relationship), Wanted = wanted, WantedLocked = wantedLocked });
        Assert.Equal((enabled, enabled), (_button.Enabled, _view._advertMarker!.ActiveSelf));
    }

    [Fact]
    public void A_new_opponent_fires_show_and_a_name_with_markup_is_shown_as_typed()
    {
        Show(new VictimView.ViewData { User = User("1", name: "<b>Bo</b>"), NewOpponent = false });
        Assert.False(_view._animator!.IsTriggerSet(VictimView.ShowTrigger));
        // The label has rich text switched on, so without escaping the typed name would be read as
        // markup and shown in bold.
        Assert.Equal(RichText.Escape("<b>Bo</b>"), _name.Text);

        Show(new VictimView.ViewData { User = User("2"), NewOpponent = true });
        Assert.True(_view._animator.IsTriggerSet(VictimView.ShowTrigger));
    }

    /// <summary>
    /// A picture may arrive after the card has moved on to another user. The one for id "9" is
    /// dropped while "1" is shown, and the one whose id equals the shown FbId is taken.
    /// </summary>
    [Fact]
    public void A_picture_is_set_only_while_its_id_is_the_shown_user()
    {
        Show(new VictimView.ViewData { User = User("1") });
        var late = new Texture(4, 4);
        var current = new Texture(4, 4);
        _view.SetPicture(new FacebookImageAsset("9", late));
        Assert.Null(_view._picture!.Texture);
        _view.SetPicture(new FacebookImageAsset("1", current));
        Assert.Same(current, _view._picture.Texture);
    }

    [Fact]
    public void Pressing_the_card_sends_background_at_the_name_centre_plus_the_offset_and_the_animation_end_sends_victim_changed()
    {
        var data = Show(new VictimView.ViewData { User = User("1"), Coins = 5 });
        _scene.Host.Click(_button.Node);
        var background = Assert.Single(_events);
        Assert.Equal(VictimView.BackgroundEvent, background.EventSubtype);
        // The centre is local to the name's rectangle, so it has to go through the node's
        // transform before the offset of (7, -3) is added.
        var center = _name.Transform.TransformPoint(new Vector3(_name.Transform.Rect.Center, 0));
        var sent = Assert.IsType<VictimView.ViewData>(background.Data);
        // Everything but the position must be the data given to Show, so a lost or altered field
        // fails here too.
        Assert.Equal(data with { ScreenPosition = new Vector2(center.X + 7, center.Y - 3) }, sent);

        _view.AnimationFinished();
        // The end of the animation sends the state without the screen position that was added for
        // the press, so the press must not have changed the view's own data. It comes second in
        // the list, after the press.
        Assert.Equal((VictimView.VictimChangedEvent, (object?)data), (_events[1].EventSubtype, _events[1].Data));
    }
}
