/*
 * Drives the dimming image behind popups through a full popup rig and checks two things: which
 * popup a tap on it closes, and how its alpha and raycast flag move during fades. Opening or
 * closing popups makes the orchestrator ask the background for a fade, which then advances with
 * the host's frames. Taps are judged by the "close:" entries in the rig's journal, fades by the
 * image itself.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.UI;
using Vessa.Tests.net;
using Vessa.UI;
using Wired;
using static Vessa.UI.UiPrefabType;

namespace Vessa.Tests.ui.windows;

[Collection(StaticNetState.Name)]
public sealed class PopupBackgroundTests : IDisposable
{
    /// <summary>
    /// The expected alphas assume that one host step lasts this long; a fade of 0.25 seconds then
    /// takes 15 frames.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly PopupRig _rig = new();
    private readonly Image _image;

    /// <summary>
    /// Fixes the fade settings so expected values are easy to work out: a finished fade-in has
    /// alpha 0.5, and stepping 0.5 seconds is twice the fade length.
    /// </summary>
    public PopupBackgroundTests()
    {
        _image = _rig.Background!._image!;
        _rig.Background._showCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        _rig.Background._hideCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        _rig.Background._aniamtionLength = 0.25f;
        _rig.Background._transparency = 0.5f;
    }

    public void Dispose() => _rig.Dispose();

    private PopupOrchestrator Popups => _rig.Popups;

    /// <summary>A tap in the screen's corner, outside every test popup, where only the dim image can be hit.</summary>
    private void TapBackground() => _rig.Host.ClickAt(new Vector2(5, 5));

    /// <summary>
    /// Filters the journal anew on each read, so it reflects entries added or cleared since the
    /// last one.
    /// </summary>
    private List<string> Closes => _rig.Journal.Where(e => e.StartsWith("close:", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_tap_on_the_dim_background_closes_the_sub_popup_then_the_popup_and_the_fade_follows()
    {
        _rig.Open(Settings);
        _rig.Open(OutOfCoins);
        _rig.Host.StepSeconds(0.5);
        Assert.Equal((0.5f, true), (_image.Color.A, _image.RaycastTarget));

        TapBackground();
        _rig.Settle();
        Assert.Equal(["close:OutOfCoins"], Closes);
        // Settings is still open under the closed sub-popup, so the dimming must not change yet.
        Assert.Equal(0.5f, _image.Color.A);
        TapBackground();
        // Half a second, not just Settle, because the fade-out has to finish before alpha and
        // raycast flag reach their end values.
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(["close:OutOfCoins", "close:Settings"], Closes);
        Assert.Equal((0f, false), (_image.Color.A, _image.RaycastTarget));

        // Nothing is hit any more: the page underneath takes the tap.
        _rig.Journal.Clear();
        TapBackground();
        Assert.Empty(_rig.Journal);
    }

    /// <summary>
    /// The second value lists the closes journalled after the tap. Only the normal case has one;
    /// the others expect an empty list, either because the tap is refused or because the slot's
    /// window was hidden beforehand.
    /// </summary>
    public static TheoryData<string, string[]> Tap_cases() => new()
    {
        { "normal", ["close:Settings"] },
        { "protected popup", [] },
        { "protected sub-popup", [] },
        { "tutorial", [] },
        // The stale slot is closed (its window already was), and the popup its report opens stays for the player to see.
        { "stale", [] },
        { "stale in tutorial", [] },
    };

    [Theory]
    [MemberData(nameof(Tap_cases))]
    public void A_tap_follows_its_decision_table(string situation, string[] closed)
    {
        // Both stale cases start with InviteFriends, since its window is the one hidden below
        // while its slot stays taken.
        var popup = situation == "protected popup" ? LevelUpCongrats : situation.StartsWith("stale") ? InviteFriends : Settings;
        _rig.Open(popup);
        if (situation == "protected sub-popup") _rig.Open(InfoPanel);
        if (situation.StartsWith("stale"))
        {
            _rig.Open(Settings);
            // Hidden by something else: the slot still holds it.
            _rig.WindowNode(InviteFriends)!.GetComponent<qmx.core.ui.BaseWindowSimple>()!.SetActive(false);
        }
        // Matches "tutorial" as well as "stale in tutorial": an unfinished tutorial keeps a live
        // popup open, but does not stop a stale slot from being released.
        if (situation.Contains("tutorial")) _rig.Tutorial.Completed = false;
        _rig.Host.StepSeconds(0.5);
        // The setup may journal closes of its own, so the journal is emptied just before the tap.
        _rig.Journal.Clear();

        TapBackground();
        _rig.Settle();
        Assert.Equal(closed, Closes);
        if (situation.StartsWith("stale")) Assert.Equal(Settings, Popups.CurrentPopup);
        if (situation.StartsWith("protected")) Assert.Equal(0.5f, _image.Color.A);
    }

    [Fact]
    public void The_fades_follow_the_curves_in_scaled_time_and_block_touches_from_fade_in_to_a_complete_fade_out()
    {
        // A curve that is not linear, so a fade that ignored the curve and followed plain time
        // would miss the expected values.
        var show = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        _rig.Background!._showCurve = show;
        _rig.Open(Settings);
        // The first write already uses one frame of time.
        Assert.Equal(0.5f * show.Evaluate(Frame / 0.25f), _image.Color.A, 5);
        Assert.True(_image.RaycastTarget);
        _rig.Host.Step(5);
        // One frame at opening plus five here make six: 6/60 s over 0.25 s is 0.4 of the way along
        // the curve.
        Assert.Equal(0.5f * show.Evaluate(6 * Frame / 0.25f), _image.Color.A, 4);

        // Time stands still: so does the fade.
        _rig.Host.Time.TimeScale = 0f;
        var held = _image.Color.A;
        _rig.Host.Step(30);
        Assert.Equal(held, _image.Color.A);
        _rig.Host.Time.TimeScale = 1f;
        // About 0.15 seconds of the fade remain, so 0.3 is enough to end it at the full 0.5.
        _rig.Host.StepSeconds(0.3);
        Assert.Equal(0.5f, _image.Color.A);

        // A fade-out cut off by a fade-in leaves the touches blocked, and the fade-in starts over from its curve.
        _rig.Close(Settings);
        _rig.Settle();
        Assert.Equal(PopupBackgroundView.AnimAction.Close, _rig.Background.LastAction);
        var cut = _image.Color.A;
        // Confirms that the fade-out is still under way; otherwise the next open would not be
        // interrupting anything.
        Assert.InRange(cut, 0.01f, 0.49f);
        _rig.Open(InviteFriends);
        Assert.Equal(0.5f * show.Evaluate(Frame / 0.25f), _image.Color.A, 5);
        Assert.True(_image.RaycastTarget);
    }

    [Fact]
    public void A_repeated_request_is_ignored_and_a_sub_popup_alone_never_dims()
    {
        // Map takes the sub-popup slot, which does not dim the screen without a main popup.
        _rig.Open(Map);
        _rig.Host.StepSeconds(0.5);
        Assert.Equal((0f, false), (_image.Color.A, _image.RaycastTarget));

        _rig.Background!.OpenAnim(false);
        // The last action is already Close, so this request to fade out changes nothing.
        Assert.Equal(PopupBackgroundView.AnimAction.Close, _rig.Background.LastAction);
        _rig.Open(Settings);
        _rig.Host.StepSeconds(0.5);
        // A marker value: a restarted fade would overwrite 0.2 within the three steps below.
        _image.Color = _image.Color with { A = 0.2f };
        // The fade-in was the last started: asking again does nothing, even after it ended.
        Popups.CheckBackGround();
        _rig.Host.Step(3);
        Assert.Equal(0.2f, _image.Color.A);
    }

    [Fact]
    public void A_zero_length_fade_writes_its_end_value_at_once_even_in_a_frame_without_time()
    {
        // With a length of zero and a time scale of zero, progress would be zero divided by zero,
        // so the end value has to be written without relying on elapsed time.
        _rig.Background!._aniamtionLength = 0f;
        _rig.Host.Time.TimeScale = 0f;
        _rig.Host.Step();
        _rig.Open(Settings);
        Assert.Equal(0.5f, _image.Color.A);
        _rig.Close(Settings);
        _rig.Settle();
        Assert.Equal((0f, false), (_image.Color.A, _image.RaycastTarget));
    }

    [Fact]
    public void A_disabled_view_stops_listening_but_its_running_fade_completes()
    {
        _rig.Open(Settings);
        // Disabled while the fade-in is still running; the fade must nevertheless reach 0.5.
        _rig.Background!.Node.SetActive(false);
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(0.5f, _image.Color.A);
        _rig.Close(Settings);
        _rig.Settle();
        // The close went unheard while the view was disabled, so the image stays dimmed with no
        // popup open.
        Assert.Equal(0.5f, _image.Color.A);
        _rig.Background.Node.SetActive(true);
        // Requests the state again after enabling, which starts the fade-out that was missed.
        Popups.CheckBackGround();
        _rig.Host.StepSeconds(0.5);
        Assert.Equal(0f, _image.Color.A);
    }
}
