/*
 * Builds a hidden advert panel once, then shows queued requests on it one at a time. Present only
 * enqueues; OnUpdate takes up the next request when none is running, fills the panel and counts
 * down; a button press goes to End, which hides the panel and answers the request's callback. A
 * request that arrives during an advert waits in the queue for its turn. Only that queue is meant
 * to be touched from other threads.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;

namespace Platform;

/// <summary>
/// The simulated mediation's advert on the desktop: a full-window overlay above everything with a
/// countdown. Finish becomes usable once the countdown has run; Close ends the advert early. Requests
/// may come from any thread; the overlay takes them up on the main thread.
/// </summary>
public sealed class DesktopAdvertOverlay : Behaviour, IAdvertOverlay
{
    public const string NodeName = "AdvertOverlay";
    public const string FinishName = "Finish";
    public const string CloseName = "CloseEarly";

    private readonly ConcurrentQueue<(AdvertFormat Format, TimeSpan Countdown, Action<AdvertViewerChoice> Done)> _requests = new();
    private Node _panel = null!;
    private Label _title = null!;
    private Label _countdown = null!;
    private Button _finish = null!;
    /// <summary>
    /// Doubles as the busy flag: non-null from the moment a request is taken up until End clears
    /// it.
    /// </summary>
    private Action<AdvertViewerChoice>? _done;
    private double _left;

    /// <summary>The advert on screen, or none.</summary>
    public bool Showing => _panel.ActiveSelf;

    /// <summary>
    /// Keeps its last value after an advert ends, until OnUpdate runs the next one, so read it
    /// together with Showing.
    /// </summary>
    public bool FinishUsable => _finish.Interactable;

    public string CountdownText => _countdown.Text;

    public static DesktopAdvertOverlay Create(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var title = Text(string.Empty, 34);
        var countdown = Text(string.Empty, 28);
        var finishImage = new Image { Color = new Color(0.2f, 0.6f, 0.35f), RaycastTarget = true };
        var finish = new Button { TargetGraphic = finishImage, Interactable = false };
        var closeImage = new Image { Color = new Color(0.45f, 0.47f, 0.52f), RaycastTarget = true };
        var close = new Button { TargetGraphic = closeImage };
        var panel = new Node("Panel")
        {
            Placement.Fill(),
            new Image { Color = new Color(0.05f, 0.05f, 0.08f, 0.96f), RaycastTarget = true },
            new Node("Title") { At(0f, 200f, 460f, 60f), title },
            new Node("Countdown") { At(0f, 40f, 460f, 50f), countdown },
            new Node(FinishName) { At(0f, -140f, 260f, 70f), finishImage, finish, new Node("Label") { Placement.Fill(), Text("Finish", 26) } },
            new Node(CloseName) { At(0f, -240f, 260f, 60f), closeImage, close, new Node("Label") { Placement.Fill(), Text("Close", 24) } },
        };
        // Only the inner panel is switched off; the overlay sits on the outer node, so OnUpdate
        // still runs and can take up requests.
        panel.SetActive(false);
        var overlay = new DesktopAdvertOverlay { _panel = panel, _title = title, _countdown = countdown, _finish = finish };
        finish.OnClick.AddListener(() => overlay.End(AdvertViewerChoice.Finished));
        close.OnClick.AddListener(() => overlay.End(AdvertViewerChoice.ClosedEarly));
        scene.Add(new Node(NodeName)
        {
            Placement.Fill(),
            // The advert services hold the touch blocker up while an advert shows: the overlay sorts above it, or no tap could end the advert.
            new Canvas { OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName, SortingOrder = short.MaxValue - 1 },
            new ResolutionScaler { UiScaleMode = ResolutionScaler.ScaleMode.ScaleWithScreenSize, ReferenceResolution = new Vector2(540, 960) },
            panel,
            overlay,
        });
        return overlay;
    }

    public void Present(AdvertFormat format, TimeSpan countdown, Action<AdvertViewerChoice> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _requests.Enqueue((format, countdown, done));
    }

    protected override void OnUpdate()
    {
        if (_done == null && _requests.TryDequeue(out var request))
        {
            _done = request.Done;
            // A negative countdown counts as zero, which makes Finish usable in this same update.
            _left = Math.Max(0, request.Countdown.TotalSeconds);
            _title.Text = request.Format == AdvertFormat.Rewarded ? "Rewarded advert" : "Advert";
            _panel.SetActive(true);
        }
        if (_done == null) return;
        // Unscaled time keeps the countdown running when game time is slowed or paused; without a
        // scene it stands still.
        _left = Math.Max(0, _left - (Node.Scene?.Engine.Time.UnscaledDeltaTime ?? 0f));
        _finish.Interactable = _left <= 0;
        // Rounding up means 2.1 seconds left reads "3 s" and 0.2 reads "1 s", so zero is never
        // shown as time remaining.
        _countdown.Text = _left > 0 ? "Reward in " + Math.Ceiling(_left).ToString(CultureInfo.InvariantCulture) + " s" : "Reward ready";
    }

    private void End(AdvertViewerChoice choice)
    {
        var done = _done;
        // Ignores a press when no advert is running, and Finish while time is left; Close passes
        // at any time.
        if (done == null || (choice == AdvertViewerChoice.Finished && _left > 0)) return;
        // Cleared before the callback runs, so a repeated press cannot answer twice, and a Present
        // made inside the callback simply queues for a later update.
        _done = null;
        _panel.SetActive(false);
        done(choice);
    }

    private static Placement At(float x, float y, float width, float height) =>
        new(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(width, height));

    /// <summary>
    /// Labels take no raycasts, so a tap on a button's caption reaches the button's image.
    /// </summary>
    private static Label Text(string text, int size) =>
        new() { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
}
