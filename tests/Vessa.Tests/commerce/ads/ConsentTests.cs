/*
 * Checks how the advert SDK is started and how the player's consent is asked for, stored and
 * reused. The first class drives the start object over the advert rig, with recorded callbacks in
 * place of the settings receiver and the popup. The second opens the real popup in the composed
 * game, moves it between pages by sending it event names, and reads the outcome from the SDK's
 * consent flag and the profile. The start only opens the popup after the main view signal, so the
 * tests wait for the SDK first and fire that signal second.
 */
using Platform;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Tests.Game.Attack;
using Vessa.Tests.net.sync;
using Vessa.UI;

namespace Vessa.Tests.commerce.ads;

/// <summary>The mediation's start and the consent decision: who is asked, when, and what an answer keeps.</summary>
public sealed class AdsInitializeTests
{
    /// <summary>
    /// Builds a start object that has not run yet, leaving the test free to prepare the profile or
    /// the consent flag before initializing it. Both callbacks write to the one list of steps,
    /// which shows their order as well as whether they came.
    /// </summary>
    private static (AdvertRig Rig, AdsInitialize Start, LoadedProcessor Loaded, List<string> Steps) Make(AdvertConsentDialogState state, string? consentFile = null)
    {
        var rig = new AdvertRig(new SimulatedAdvertSettings
        {
            InitializeDelay = TimeSpan.Zero, LoadDelay = TimeSpan.Zero, Countdown = TimeSpan.Zero, ConsentDialogState = state, ConsentFile = consentFile,
        });
        var steps = new List<string>();
        var loaded = new LoadedProcessor(rig.Bus);
        // The loaded processor is initialized here, before a test can fire the main view signal
        // that it is built to hear on the bus.
        loaded.Initialize();
        var start = new AdsInitialize(rig.Sdk, new AdvertUnits("key", "0123456789abcdef", "fedcba9876543210"), rig.Async, rig.Profiles, rig.Rewarded,
            rig.Interstitial, loaded, s => steps.Add("settings:" + s), () => steps.Add("consent"));
        return (rig, start, loaded, steps);
    }

    [Theory]
    [InlineData(AdvertConsentDialogState.Applies, true)]
    [InlineData(AdvertConsentDialogState.DoesNotApply, false)]
    [InlineData(AdvertConsentDialogState.Unknown, false)]
    public void Only_a_consent_region_opens_the_popup_and_only_once_the_main_view_is_loaded(AdvertConsentDialogState state, bool asked)
    {
        var (rig, start, _, steps) = Make(state);
        using var _ = rig;
        // Leaves a trace of an earlier advert in the profile, so the later check proves that the
        // start clears it.
        rig.Player.LastAdEvent.ShownEvent.Event.AdStatus = "ad_shown";
        start.Initialize();
        rig.Pump(() => steps.Count > 0);
        rig.Pump(() => rig.Rewarded.Status == AdStatus.Ready && rig.Interstitial.Status == AdStatus.Ready);
        // At this point the list holds the settings entry alone, even in a consent region: the
        // popup has not been asked for while the main view is still loading.
        Assert.Equal(["settings:" + (ConsentDialogState)(int)state], steps);
        Assert.True(rig.Player.LastAdEvent.IsDefault());
        Assert.Equal("key", rig.Sdk.SdkKey);
        // The signal is the last thing the popup waits for. The check follows without stepping a
        // frame, so the callback has to come during the firing.
        rig.Bus.Fire(new MainViewLoadedSignal());
        Assert.Equal(asked, steps.Contains("consent"));
        start.Dispose();
    }

    [Fact]
    public void A_refusal_is_kept_and_the_next_start_asks_no_more()
    {
        using var folder = new Kiln.TestSupport.TempFolder();
        var file = Path.Combine(folder.Path, "consent.txt");
        var (rig, start, _, steps) = Make(AdvertConsentDialogState.Applies, file);
        using (rig)
        {
            // What the popup's "NOT CONSENT" does: the flag off, the policy accepted.
            rig.Sdk.SetHasUserConsent(false);
            rig.Player.GameStats.PrivacyPolicyAccepted = true;
            start.Initialize();
            rig.Pump(() => steps.Count > 0);
            rig.Bus.Fire(new MainViewLoadedSignal());
            // An absence cannot be waited for, so frames run for a short while to give a late
            // popup the chance to appear.
            rig.Settle(50);
            Assert.DoesNotContain("consent", steps);
        }
        Assert.Equal("false", File.ReadAllText(file));
        // A fresh SDK on the same file reports the refusal without being initialized, so the
        // answer survives a restart through the file alone.
        Assert.False(new SimulatedAdvertSdk(new SimulatedAdvertSettings { ConsentFile = file }).HasUserConsent);
    }
}

/// <summary>The consent popup's pages, toggles and answers in the composed game.</summary>
[Collection(SyncCollection.Name)]
public sealed class ConsentControllerTests : IDisposable
{
    // More analytics providers than the provider list's pool holds.
    private readonly AttackSceneRig _rig = new(ui: new UiParameters
    {
        ConsentSettings = new ConsentController.Settings
        {
            Analytics = [.. Enumerable.Range(0, 8).Select(i => new ConsentController.PrivacyProviderData { Provider = "P" + i, ProviderLink = $"https://example.org/{i}" })],
            Advertising = [new ConsentController.PrivacyProviderData { Provider = "Ads", ProviderLink = "https://example.org/ads" }],
        },
    });

    public void Dispose() => _rig.Dispose();

    private ConsentController Popup => _rig.C.Resolve<ConsentController>();

    private IAdvertSdk Sdk => _rig.C.Resolve<IAdvertSdk>();

    /// <summary>
    /// The parameter picks the page to start on; without one the popup opens on its main page.
    /// Opening takes some frames, so the method returns only once the popup reports itself open.
    /// </summary>
    private void Open(object? parameter = null)
    {
        _rig.C.Resolve<UiOrchestrator>().Open(UiPrefabType.Consent, parameter);
        Assert.True(_rig.StepUntil(Popup.IsOpen));
    }

    [Fact]
    public void The_provider_page_lists_every_provider_through_its_pool_and_a_long_list_scrolls_to_the_last()
    {
        Open(ConsentController.State.Manage);
        _rig.Host.Step(2);
        Assert.True(Popup.TryGetTransform(out var transform));
        var window = transform.Node.GetComponent<ConsentWindow>()!;
        // Reads the active row views, not the list of providers, because the pool has fewer rows
        // than there may be providers.
        static List<string> Shown(ConsentPrivacyRowGroup group) =>
            [.. group.Views!.Where(v => v.IsActive()).OfType<ConsentPrivacyRow>().Select(v => v.State.Provider ?? "")];

        Assert.Equal(["Ads"], Shown(window._advertisingGroup!));
        // Eight analytics providers are configured but only the first five have rows before any
        // dragging.
        Assert.Equal(["P0", "P1", "P2", "P3", "P4"], Shown(window._analyticsGroup!));
        // The pool recycles its rows as the list is dragged: the last provider comes into view.
        for (var i = 0; i < 20; i++) window._analyticsGroup!.Move(new System.Numerics.Vector2(0, 40));
        Assert.Contains("P7", Shown(window._analyticsGroup!));
        // The first provider's row has been reused further down, so its name is gone from the
        // active views.
        Assert.DoesNotContain("P0", Shown(window._analyticsGroup!));
    }

    /// <summary>
    /// Either toggle being off leads to the warning page instead of a refusal, so a partial choice
    /// is never taken as an answer by itself.
    /// </summary>
    [Theory]
    [InlineData(true, true, ConsentController.Consent)]
    [InlineData(false, true, ConsentController.ToWarning)]
    [InlineData(true, false, ConsentController.ToWarning)]
    [InlineData(false, false, ConsentController.ToWarning)]
    public void Agree_consents_only_with_both_toggles_on(bool analytics, bool advertising, string expected) =>
        Assert.Equal(expected, ConsentController.AgreeEvent(analytics, advertising));

    [Theory]
    [InlineData(ConsentController.Consent, true)]
    [InlineData(ConsentController.NotConsent, false)]
    public void An_answer_sets_the_flag_accepts_the_policy_and_closes(string answer, bool consent)
    {
        // The flag starts at the opposite of the expected value, so the check fails if the answer
        // does not write it.
        Sdk.SetHasUserConsent(!consent);
        Open();
        Assert.Equal(ConsentController.State.MainEu, Popup.CurrentState);
        Popup.Handle(answer);
        Assert.True(_rig.StepUntil(() => !Popup.IsOpen()));
        Assert.Equal(consent, Sdk.HasUserConsent);
        // A refusal accepts the policy just as consent does; that mark is what stops the question
        // at the next start.
        Assert.True(_rig.Profile.GameStats.PrivacyPolicyAccepted);
    }

    [Fact]
    public void The_options_page_toggles_and_the_warning_page_still_consents()
    {
        Open(ConsentController.State.ManageOptions);
        Assert.Equal(ConsentController.State.ManageOptions, Popup.CurrentState);
        // The view data carries the new value last: here the analytics toggle goes off, and the
        // advertising toggle must keep its value.
        Popup.Toggle(new SettingsToggleView.ViewData(true, SettingsToggleView.ToggleType.Analytics, false));
        Assert.False(Popup.AnalyticsOn);
        Assert.True(Popup.AdvertisingOn);
        // With analytics off, the agree event is the one for the warning page, so the popup
        // changes page and stays open.
        Popup.Handle(ConsentController.AgreeEvent(Popup.AnalyticsOn, Popup.AdvertisingOn));
        Assert.Equal(ConsentController.State.Warning, Popup.CurrentState);
        // Consent given on the warning page sets the flag to true although analytics is still
        // switched off.
        Popup.Handle(ConsentController.Consent);
        Assert.True(_rig.StepUntil(() => !Popup.IsOpen()));
        Assert.True(Sdk.HasUserConsent);
        // The toggles keep their values while the popup stays loaded.
        Open(ConsentController.State.ManageOptions);
        Assert.False(Popup.AnalyticsOn);
    }

    /// <summary>
    /// A button with neither answer flag sends the event of its page. An answer flag wins over the
    /// page, and with both flags set the refusal wins over the consent.
    /// </summary>
    [Theory]
    [InlineData(ConsentController.State.MainRow, false, false, ConsentController.ToMain)]
    [InlineData(ConsentController.State.Warning, false, false, ConsentController.ToWarning)]
    [InlineData(ConsentController.State.Manage, true, false, ConsentController.Consent)]
    [InlineData(ConsentController.State.Manage, true, true, ConsentController.NotConsent)]
    public void A_page_button_sends_its_answer_first_then_its_page(ConsentController.State state, bool consent, bool notConsent, string expected) =>
        Assert.Equal(expected, ConsentButtonView.EventOf(state, consent, notConsent));
}
