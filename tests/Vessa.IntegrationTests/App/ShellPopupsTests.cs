/*
 * Opens the menu, settings, support and quit popups with their real controllers and acts on them
 * as a player does, by clicks, typed text and the back key. ShellRig joins a PopupRig with the
 * real request layer, local save and loader, and hands out controllers and windows by type. Tests
 * open a popup, let it settle, click, settle again and then check the controllers, the journal of
 * sounds, the profile or the support messages in the server's store. A send needs PumpUntil
 * instead, since the answer comes back over the network.
 */
using System.Diagnostics;
using System.Text.Json;
using Data.Support;
using Kiln.App;
using Kiln.Controls;
using Kiln.Input;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.persistance;
using qmx.core.saveio;
using Vessa.App;
using Vessa.Configs;
using Vessa.Data;
using Vessa.DevServer;
using Vessa.IntegrationTests.DevServer;
using Vessa.IntegrationTests.Net;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.Telemetry;
using Vessa.Tests.net.sync;
using Vessa.Tests.ui.windows;
using Vessa.UI;
using Vessa.Wallet;
using Wired;

namespace Vessa.IntegrationTests.App;

/// <summary>
/// The menu, settings, support and quit popups with their real controllers and windows over both
/// orchestrators, the real request layer and load cycle, and the dev back-end on 127.0.0.1.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ShellPopupsTests : IAsyncLifetime
{
    private TestDevServer _server = null!;
    private ShellRig _rig = null!;

    public async Task InitializeAsync()
    {
        _server = await TestDevServer.StartAsync();
        // The token belongs to an account registered on this server; without it SupportMessages
        // could not find whose messages to read.
        _rig = new ShellRig(_server.BaseUrl, await _server.RegisterAsync());
    }

    public async Task DisposeAsync()
    {
        // The rig goes first, so its transport is closed before the server stops.
        _rig.Dispose();
        await _server.DisposeAsync();
    }

    [Theory]
    [InlineData("MAP", UiPrefabType.Map)]
    [InlineData("SETTINGS", UiPrefabType.Settings)]
    [InlineData("SUPPORT", UiPrefabType.Support)]
    public void The_menu_lists_map_settings_and_support_and_each_closes_the_menu_before_its_screen_opens(string item, UiPrefabType opens)
    {
        _rig.OpenPopup(UiPrefabType.MenuWindow);
        var row = _rig.Window<MenuItemRow>();
        // The order of the rows is fixed, and the click below relies on it to turn the item's name
        // into an index.
        Assert.Equal(["MAP", "SETTINGS", "SUPPORT"], row.Elements.Select(e => ((MenuItemView)e!).State.EventId));
        Assert.All(row.Elements, e => Assert.False(((MenuItemView)e!)._bubble!.ActiveSelf));
        Assert.Equal(["Map", "Settings", "Support"], row.Elements.Select(e => ((MenuItemView)e!)._title!.Text));

        // Removes the sounds of opening the menu, so the first one left belongs to the click.
        _rig.Popups.Journal.Clear();
        _rig.Popups.Host.Click(row.Elements[Array.IndexOf(new[] { "MAP", "SETTINGS", "SUPPORT" }, item)].Node);
        _rig.Popups.Settle();

        Assert.False(_rig.Controller(UiPrefabType.MenuWindow).IsOpen());
        Assert.True(_rig.Controller(opens).IsOpen());
        // The menu's close sound comes before the chosen screen's open sound.
        var sounds = _rig.Popups.Journal.Where(e => e.StartsWith("sound:Popup")).ToList();
        // The first and last entries are compared, which leaves room for other popup sounds
        // between them.
        Assert.Equal("sound:PopupOut", sounds[0]);
        Assert.Equal("sound:PopupIn", sounds[^1]);
    }

    [Fact]
    public void Settings_switch_sound_and_music_in_the_profile_show_vibration_unedited_and_bring_the_menu_back_on_close()
    {
        // The three values are set before opening, because the window shows the state of the
        // profile when it opens.
        _rig.Profile.LocalCache.Sfx = true;
        _rig.Profile.LocalCache.Music = true;
        _rig.Profile.LocalCache.Vibration = true;
        _rig.OpenPopup(UiPrefabType.Settings);
        var window = _rig.Window<SettingsWindow>();
        Assert.Equal("U-SETTINGS", window._multiplayerId!._text!.Text);
        Assert.True(window._soundsSetting!._on!.ActiveSelf);

        _rig.Popups.Journal.Clear();
        // Two clicks return the sound to where it began, and the journal shows that both changes
        // reached the audio.
        foreach (var _ in Enumerable.Range(0, 2)) _rig.Popups.Host.Click(window._soundsSetting.Node);
        Assert.Equal(["sfx:off", "sfx:on"], _rig.Audio());
        Assert.True(_rig.Profile.LocalCache.Sfx);
        Assert.True(window._soundsSetting._on.ActiveSelf);

        _rig.Popups.Host.Click(window._musicSetting!.Node);
        Assert.False(_rig.Profile.LocalCache.Music);
        Assert.False(window._musicSetting._on!.ActiveSelf);
        // The vibration row shows the value but does not edit it: the click changes neither the
        // profile nor the icon, and the audio list below gains no entry.
        _rig.Popups.Host.Click(window._vibrationSettings!.Node);
        Assert.True(_rig.Profile.LocalCache.Vibration);
        Assert.True(window._vibrationSettings._on!.ActiveSelf);
        Assert.Equal(["sfx:off", "sfx:on", "music:off"], _rig.Audio());

        // The menu was not opened in this test, so it is the closing of the settings that brings
        // it up.
        _rig.Popups.Host.Click(window.Node.FindInDescendants("Close")!);
        _rig.Popups.Settle();
        Assert.True(_rig.Controller(UiPrefabType.MenuWindow).IsOpen());
    }

    [Fact]
    public void Settings_links_open_only_through_the_link_opener_and_privacy_follows_the_consent_state()
    {
        // Changed before the popup opens. An ftp address is used because the opener lets web
        // addresses through and refuses others.
        _rig.Get<SettingsController.Settings>().TermsAndConditionsLink = "ftp://vessa.example.org/terms";
        _rig.OpenPopup(UiPrefabType.Settings);
        var window = _rig.Window<SettingsWindow>();
        // Three clicks, but two links expected: the one to the terms must be missing from the
        // list.
        foreach (var button in new[] { window._privacyPolicy!, window._termsAndConditions!, window._likeOnFacebook! }) _rig.Popups.Host.Click(button.Node);
        // The terms address in this data is no web address: refused, with a log.
        Assert.Equal(["https://vessa.example.org/privacy", "https://vessa.example.org/community"], _rig.Launched.ToArray());

        // When consent applies, the privacy button leads to the consent window instead of the web
        // page, so the count of opened links stays at two.
        _rig.Get<SettingsController>().UpdateConsentState(Vessa.Commerce.ConsentDialogState.Applies);
        _rig.Popups.Host.Click(window._privacyPolicy!.Node);
        // The consent window then takes over (its screen is not here); no link opens.
        Assert.Equal(2, _rig.Launched.Count);

        _rig.Popups.Host.Click(window._support!.Node);
        _rig.Popups.Settle();
        Assert.True(_rig.Controller(UiPrefabType.Support).IsOpen());
    }

    /// <summary>
    /// The rows sit on the borders of the rules: nine characters are too few and ten are enough.
    /// With both address and text bad, the address is the one reported. A report of another user
    /// needs no address.
    /// </summary>
    public static TheoryData<string, string, SupportType, string?> Rejected => new()
    {
        { "player@example.org", "123456789", SupportType.Regular, SupportController.ErrLengthKey },
        { "", "short", SupportType.Regular, SupportController.ErrEmailKey },
        { "not-an-address", "long enough message", SupportType.Regular, SupportController.ErrEmailKey },
        { "player@example.org", "1234567890", SupportType.Regular, null },
        { "", "That player cheats", SupportType.ReportUser, null },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void Support_checks_the_address_first_then_the_length_and_sends_what_passes(string email, string message, SupportType type, string? alert)
    {
        var data = new SupportData { Email = email, Message = message, Type = type };
        // Turns the expected alert into the matching validity, so the data's own check and the
        // service's answer are tested against the same row.
        Assert.Equal(alert == null ? SupportDataValid.Valid : alert == SupportController.ErrEmailKey ? SupportDataValid.Email : SupportDataValid.Length, data.IsDataValid());
        bool? outcome = null;
        // Returns at once whether the message was accepted for sending; the callback comes later
        // with the server's answer. Rejected data ends the test two lines on, as there is no
        // answer to wait for.
        var sent = _rig.Get<SupportService>().SendMessage(data, ok => outcome = ok);
        Assert.Equal(alert == null, sent);
        if (!sent) return;
        Assert.True(_rig.PumpUntil(() => outcome != null));
        Assert.True(outcome);
        var kept = Assert.Single(_rig.SupportMessages(_server));
        // The type is stored as a number, and the subject is kept blank although the test did not
        // set it.
        Assert.Equal((email, "", message, (int)type), (kept.Email, kept.Subject, kept.Message, kept.Type));
    }

    [Fact]
    public void The_request_body_is_the_field_name_json_with_the_keys_in_order_and_an_empty_subject()
    {
        // The type is written as its number, 1 for a failed purchase, and the blank subject stays
        // in the body instead of being left out.
        var json = Kiln.Json.JsonUtility.ToJson(new SupportData { Email = "a@b.org", Subject = "", Message = "0123456789", Type = SupportType.PurchaseFailure });
        Assert.Equal("""{"Email":"a@b.org","Subject":"","Message":"0123456789","Type":1}""", json);
    }

    [Fact]
    public void A_sent_message_opens_the_thank_you_popup_and_the_support_popup_reopens_empty()
    {
        _rig.OpenPopup(UiPrefabType.MenuWindow);
        // Goes through the menu, the way a player gets to the support popup, so that closing the
        // one and opening the other is part of the test.
        _rig.Popups.Ui.OpenAndClose<SupportController, MenuController>();
        _rig.Popups.Settle();
        var window = _rig.Window<SupportWindow>();
        _rig.Type(window._email!, "player@example.org");
        _rig.Type(window._message!, "The map does not open.");
        // Clicked twice with no frame in between, so the first request cannot have been answered
        // yet.
        _rig.Popups.Host.Click(window._button!.Node);
        _rig.Popups.Host.Click(window._button.Node);

        Assert.True(_rig.PumpUntil(() => _rig.Controller(UiPrefabType.SupportSent).IsOpen()));
        _rig.Popups.Settle();
        Assert.False(_rig.Controller(UiPrefabType.Support).IsOpen());
        // The second tap came while the first message was on its way: one message.
        var kept = Assert.Single(_rig.SupportMessages(_server));
        Assert.Equal(("player@example.org", "The map does not open."), (kept.Email, kept.Message));
        // The thank-you popup must come without an error alert as well.
        Assert.Equal(AlertType.None, _rig.Get<AlertController>().LastAlert.Type);

        _rig.Popups.Ui.Open<SupportController>();
        _rig.Popups.Settle();
        // The texts and the type must be back at their start values, or an old message could be
        // sent a second time.
        Assert.Equal(("", ""), (window._email!._input!.Text, window._message!._input!.Text));
        Assert.Equal(SupportType.Regular, _rig.Get<SupportController>().Data.Type);
    }

    [Fact]
    public async Task A_rejected_message_keeps_the_texts_says_something_went_wrong_and_can_be_sent_again()
    {
        _rig.Popups.Ui.Open<SupportController>();
        _rig.Popups.Settle();
        var window = _rig.Window<SupportWindow>();
        _rig.Type(window._email!, "player@example.org");
        _rig.Type(window._message!, "Please look at my account.");
        // Set after the popup is open and the fields are filled, so that the failure hits the
        // sending alone.
        await _server.SetFaultsAsync(new FaultSettings { ServerError = true });

        _rig.Popups.Host.Click(window._button!.Node);
        // The button is hidden while the message is on its way and shown again after the failure,
        // so the player can retry.
        Assert.False(window._button.Node.ActiveSelf);
        Assert.True(_rig.PumpUntil(() => !_rig.Get<SupportController>().Sending));

        Assert.Equal((SupportController.FailedText, AlertType.Error), (_rig.Get<AlertController>().LastAlert.Title, _rig.Get<AlertController>().LastAlert.Type));
        Assert.True(_rig.Controller(UiPrefabType.Support).IsOpen());
        Assert.False(_rig.Controller(UiPrefabType.SupportSent).IsOpen());
        // The texts must survive the failure; the second send below relies on them, as nothing is
        // typed again.
        Assert.Equal(("player@example.org", "Please look at my account."), (window._email!._input!.Text, window._message!._input!.Text));
        Assert.True(window._button.Node.ActiveSelf);
        Assert.Empty(_rig.SupportMessages(_server));

        await _server.SetFaultsAsync(new FaultSettings());
        _rig.Popups.Host.Click(window._button.Node);
        Assert.True(_rig.PumpUntil(() => _rig.Controller(UiPrefabType.SupportSent).IsOpen()));
        // The failed attempt stored nothing, so one message is expected and not two.
        Assert.Single(_rig.SupportMessages(_server));
    }

    [Fact]
    public void Opened_for_a_failed_purchase_the_message_is_prefilled_and_the_type_kept()
    {
        // Returns a known text for one key and the key itself for others. It has to be in place
        // before the popup opens, because the message is filled in then.
        _rig.Get<SupportController>().Localize = key => key == SupportController.PurchaseFailedMessageKey ? "My purchase did not arrive." : key;
        _rig.Popups.Ui.Open<SupportController>(SupportType.PurchaseFailure);
        _rig.Popups.Settle();
        Assert.Equal("My purchase did not arrive.", _rig.Window<SupportWindow>()._message!._input!.Text);
        Assert.Equal(SupportType.PurchaseFailure, _rig.Get<SupportController>().Data.Type);
        // Closing drops the purchase type and the prefilled text, so a later visit from the menu
        // starts as a regular message.
        _rig.Popups.Host.Click(_rig.Window<SupportWindow>().Node.FindInDescendants("Close")!);
        _rig.Popups.Settle();
        Assert.Equal((SupportType.Regular, ""), (_rig.Get<SupportController>().Data.Type, _rig.Get<SupportController>().Data.Message));
    }

    /// <summary>
    /// The situations in which the back key is pressed; the test body sets up each one before the
    /// key.
    /// </summary>
    public enum BackKeyCase { Home, PopupOpen, OtherPage, TutorialNotDone, LockHeld }

    /// <summary>
    /// The last column is the section expected after the key. Section 2 is home: from another page
    /// the key goes back there. During the tutorial or while the lock is held it does nothing, so
    /// the index stays at 0.
    /// </summary>
    [Theory]
    [InlineData(BackKeyCase.Home, true, 2)]
    [InlineData(BackKeyCase.PopupOpen, false, 2)]
    [InlineData(BackKeyCase.OtherPage, false, 2)]
    [InlineData(BackKeyCase.TutorialNotDone, false, 0)]
    [InlineData(BackKeyCase.LockHeld, false, 0)]
    public void The_back_key_asks_to_quit_only_on_a_clear_home_section(BackKeyCase state, bool quitOpens, int section)
    {
        if (state == BackKeyCase.PopupOpen) _rig.OpenPopup(UiPrefabType.MenuWindow);
        // Starts away from home, so a key that is ignored (0 stays) can be told from one that goes
        // home (2).
        if (state is BackKeyCase.OtherPage or BackKeyCase.TutorialNotDone or BackKeyCase.LockHeld) _rig.Popups.Sections.PositionIndex = 0;
        _rig.Popups.Tutorial.Completed = state != BackKeyCase.TutorialNotDone;
        _rig.Popups.Mutex.Locked = state == BackKeyCase.LockHeld;

        _rig.Popups.Host.PressKey(Key.Escape);
        _rig.Popups.Settle();

        Assert.Equal(quitOpens, _rig.Controller(UiPrefabType.Quit).IsOpen());
        Assert.Equal(section, _rig.Popups.Sections.PositionIndex);
        // A popup that was up is what the key closes.
        Assert.False(_rig.Controller(UiPrefabType.MenuWindow).IsOpen());
        // The key may ask to quit but must not end the program by itself.
        Assert.False(_rig.Popups.Host.Engine.Application.IsQuitting);
    }

    [Fact]
    public void Escape_on_home_opens_the_quit_popup_and_quit_saves_sends_the_telemetry_and_ends_the_program()
    {
        _rig.Popups.Host.PressKey(Key.Escape);
        _rig.Popups.Settle();
        Assert.True(_rig.Controller(UiPrefabType.Quit).IsOpen());
        var sends = 0;
        // Subscribed after the popup is open, so only what the quit button causes is counted.
        using var listen = _rig.Popups.Bus.Subscribe<SendEventQueueSignal>(_ => sends++);

        _rig.Popups.Host.Click(_rig.Window<QuitButtonView>().Node);

        // Checked without stepping a frame: saving, sending and quitting happen within the click
        // itself.
        Assert.True(_rig.Popups.Host.Engine.Application.IsQuitting);
        Assert.Equal(1, sends);
        // The current save file exists, so the profile was written before the program ended.
        Assert.True(File.Exists(_rig.Store.DataPathCurrent));
    }

    [Fact]
    public void A_failing_local_save_keeps_the_game_and_the_popup_open_and_the_close_button_still_ends_it()
    {
        _rig.OpenPopup(UiPrefabType.Quit);
        // Switched on after the popup is open, so the failure meets the save made by the quit
        // button.
        _rig.FailSaves = true;
        var sends = 0;
        using var listen = _rig.Popups.Bus.Subscribe<SendEventQueueSignal>(_ => sends++);

        _rig.Popups.Host.Click(_rig.Window<QuitButtonView>().Node);
        _rig.Popups.Settle();
        Assert.False(_rig.Popups.Host.Engine.Application.IsQuitting);
        Assert.True(_rig.Controller(UiPrefabType.Quit).IsOpen());
        // The telemetry comes after the save and is not sent when the save fails, so that a later
        // quit sends it once.
        Assert.Equal(0, sends);

        // Stands for the window's close button. The save still cannot succeed here, but this way
        // out has to end the game all the same.
        _rig.Popups.Host.Engine.Application.PostQuitRequest();
        // The request is only posted; it takes a step of the engine to act on it.
        _rig.Popups.Host.Step();
        Assert.True(_rig.Popups.Host.Engine.Application.IsQuitting);
        Assert.Equal(1, sends);
    }

    /// <summary>
    /// Builds the popups with real services behind them and owns the save folder and the transport.
    /// Bind makes the services while PopupRig is being built, which fixes the order of steps in the
    /// constructor.
    /// </summary>
    private sealed class ShellRig : IDisposable
    {
        private static readonly UiPrefabType[] Own = [UiPrefabType.Settings, UiPrefabType.Quit, UiPrefabType.MenuWindow, UiPrefabType.Support];
        private readonly TempFolder _folder = new();
        private readonly Launcher _launcher = new();
        private HttpTransport _transport = null!;
        private readonly string _token;

        /// <summary>
        /// The token and the server addresses must be set before PopupRig is created, because Bind
        /// reads both. The quit controller is initialized last, as it has to be resolved from the
        /// finished container.
        /// </summary>
        public ShellRig(string baseUrl, string token)
        {
            _token = token;
            Api.Configure(BackendSettings.ForSingleHost(baseUrl, TimeSpan.FromSeconds(10)));
            Popups = new PopupRig(bindFirst: Bind, ownKinds: Own);
            ShellWindowTemplates.Register(Popups.Templates);
            Get<QuitController>().Initialize();
        }

        public PopupRig Popups { get; }
        /// <summary>
        /// The same profile object goes into the player service, so a test can change it before
        /// opening a popup and read it after a click.
        /// </summary>
        public PlayerData Profile { get; } = SyncRig.NewProfile("U-SETTINGS", "");
        public PlayerDataSaveService Store { get; private set; } = null!;
        public List<string> Launched => _launcher.Launched;

        /// <summary>
        /// Puts a folder where the save writes its temporary file, so the write fails with a real
        /// file error. Setting it to false does nothing: the folder stays for the rest of the test.
        /// </summary>
        public bool FailSaves
        {
            set
            {
                if (value) Directory.CreateDirectory(Store.DataPathCurrentTmp);
            }
        }

        /// <summary>
        /// Works on the rig it is given and not on Popups, which has no value until the constructor
        /// call returns.
        /// </summary>
        private void Bind(PopupRig rig)
        {
            var c = rig.Container;
            var processor = rig.Host.CreateNode("ServerProcessor").AddComponent<ServerProcessor>();
            // Kept in a field because Dispose has to close it; the time-out is the one set through
            // Api in the constructor.
            _transport = new HttpTransport(processor, Api.RequestTimeout);
            var probe = new CheckNetworkStateService(processor, rig.Bus, _transport);
            var config = new GameConfigService(new Box<GameConfig> { Value = new GameConfig { DefaultSave = SyncRig.NewProfile("", ""), MainSettings = new MainGameSettings() } }, new Vessa.Tests.Game.Data.TextResources());
            var players = new PlayerDataService(new Box<PlayerData> { Value = Profile }, config, rig.Bus);
            var credentials = new ServerCredentials();
            credentials.SetToken(_token);
            var server = new Server(probe, rig.Bus, _transport, new SystemInfo(_folder.Path), new AppInfo(null) { Version = "1.4.2" }, credentials, players);
            // Saves go to the rig's own temp folder, where the tests look for the file and block
            // it.
            Store = new PlayerDataSaveService(_folder.Path);
            // The focus check answers true, so loading does not depend on whether a window has the
            // focus.
            var loader = new DataLoader(server, rig.Async, rig.Bus, Store, players, new PlayerCurrencyService(players, rig.Bus),
                new ServerDataService(new Box<ServerData>()), "1.4.2", null, hasFocus: () => true);
            c.Bind<IServer>().FromInstance(server);
            c.Bind<DataLoader>().FromInstance(loader);
            c.Bind<PlayerDataService>().FromInstance(players);
            c.Bind<UrlOpener>().FromInstance(new UrlOpener(_launcher));
            c.Bind<SettingsController.Settings>().FromInstance(new SettingsController.Settings
            {
                PrivacyPolicyLink = "https://vessa.example.org/privacy",
                TermsAndConditionsLink = "https://vessa.example.org/terms",
                SocialPageLink = "https://vessa.example.org/community",
            });
            // Transient, so each Resolve makes a new service. The controllers below are single, so
            // Get returns the very object the open window works with.
            c.Bind<SupportService>().AsTransient();
            c.BindInterfacesAndSelfTo<AlertController>().AsSingle();
            c.BindInterfacesAndSelfTo<MenuController>().AsSingle();
            c.BindInterfacesAndSelfTo<SettingsController>().AsSingle();
            c.BindInterfacesAndSelfTo<SupportController>().AsSingle();
            c.BindInterfacesAndSelfTo<SupportSentController>().AsSingle();
            c.BindInterfacesAndSelfTo<QuitController>().AsSingle();
        }

        public T Get<T>() => Popups.Container.Resolve<T>();

        public IWiredController Controller(UiPrefabType kind) => Popups.Controller(kind);

        /// <summary>
        /// Looks at inactive nodes too, so a window can be found while it is hidden. The result is
        /// null when no such window has been made.
        /// </summary>
        public T Window<T>() where T : Component => Popups.PopupRoot!.GetComponentInChildren<T>(includeInactive: true)!;

        /// <summary>
        /// Settles the popup before checking it, so tests can click straight away; a popup that
        /// fails to open ends the test here with its name.
        /// </summary>
        public void OpenPopup(UiPrefabType kind)
        {
            Popups.Open(kind);
            Popups.Settle();
            Assert.True(Controller(kind).IsOpen(), kind + " did not open");
        }

        /// <summary>The settings-screen calls to the audio, in order.</summary>
        public List<string> Audio() => Popups.Journal.Where(e => e.StartsWith("sfx:") || e.StartsWith("music:")).ToList();

        /// <summary>Focuses the field by a click and types into it, as a player does.</summary>
        public void Type(SimpleUiInput view, string text)
        {
            Popups.Host.Click(view._input!.Node);
            Popups.Host.Type(text);
            Popups.Host.Step();
        }

        /// <summary>
        /// Reads the store directly and not over the network, so it works while the server is set
        /// to answer with errors.
        /// </summary>
        public List<DevStore.SupportRow> SupportMessages(TestDevServer server)
        {
            Assert.True(server.Store.TryGetByToken(_token, out var account));
            return server.Store.SupportMessages(account.AccountId);
        }

        /// <summary>
        /// Steps a frame before each check and pauses 2 ms, so that the server can answer. The
        /// limit counts real seconds, because the requests run in real time.
        /// </summary>
        public bool PumpUntil(Func<bool> condition, double seconds = 15)
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed.TotalSeconds < seconds)
            {
                Popups.Host.Step();
                if (condition()) return true;
                Thread.Sleep(2);
            }
            // One last look, in case the condition came true during the final pause.
            return condition();
        }

        /// <summary>
        /// The controller is disposed while the container still exists, and the folder after the
        /// parts that write to it. Api is static, so its defaults are put back for later tests.
        /// </summary>
        public void Dispose()
        {
            Get<QuitController>().Dispose();
            _transport.Dispose();
            Popups.Dispose();
            _folder.Dispose();
            Api.Configure(BackendSettings.Default);
        }
    }

    /// <summary>
    /// Takes the place of the browser: it notes each address that the link opener lets through and
    /// reports success, so a refused link shows up as a missing entry.
    /// </summary>
    private sealed class Launcher : IUrlLauncher
    {
        public List<string> Launched { get; } = [];

        public bool Launch(Uri uri)
        {
            Launched.Add(uri.ToString());
            return true;
        }
    }
}
