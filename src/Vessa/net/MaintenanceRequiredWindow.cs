/*
 * Shows either a maintenance message that changes as the restore time nears or an update message
 * with a store button. MaintenanceRequiredController keeps the parameters given to Open, builds
 * the first view data in OnOpen and, for server maintenance, rebuilds it on each OnUpdate from the
 * server clock and IServer.InMaintenance. The data passes through MaintenanceRequiredWindow to
 * MaintenanceRequiredView, whose Render picks the message. The update button's event returns to
 * OnUpdatePressed, which opens the page named by StoreSettings.
 */
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using qmx.strategy.localization;
using Vessa.UI;
using Wired;

namespace Vessa.Net;

/// <summary>Where the update button of the maintenance window sends the player: the game's store page.</summary>
public sealed class StoreSettings
{
    public const string KeyStorePageUrl = "store.page_url";
    public const string DefaultStorePageUrl = "https://vessa.example.org/store";

    public string StorePageUrl { get; init; } = DefaultStorePageUrl;

    /// <summary>
    /// A missing setting yields the default page, the same one the controller uses when no
    /// StoreSettings is injected.
    /// </summary>
    public static StoreSettings FromSettings(Settings settings) =>
        new() { StorePageUrl = settings.GetString(KeyStorePageUrl, DefaultStorePageUrl) };
}

/// <summary>
/// The window of server maintenance (with the time left until the announced restore) or of a
/// required game update (with a button to the store page). Nothing closes it.
/// </summary>
public class MaintenanceRequiredController : WiredController<MaintenanceRequiredWindow.ViewData>
{
    public const string SoonDoneKey = "MaintenanceSoonDone";
    public const string WithTimeKey = "MaintenanceWithTime";
    public const string DoneKey = "MaintenanceDone";
    public static readonly TimeSpan CloseToDone = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Used when the window opens without parameters: server maintenance with no known restore
    /// time.
    /// </summary>
    private MaintenanceParameters _maintenanceParameters = new(MaintenanceType.ServerMaintenance, default);
    private MaintenanceRequiredWindow.ViewData _state;
    [Inject] private IServer _server = null!;
    [Inject(Optional = true)] private UrlOpener? _urlOpener = null;
    [Inject(Optional = true)] private StoreSettings? _storeSettings = null;

    public override UiPrefabType PrefabType => UiPrefabType.MaintenanceRequired;

    /// <summary>Where the texts come from; the localization seam unless a host sets its own table.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public MaintenanceRequiredView.ViewData Shown => _state.MaintenanceData;

    public override void Open(object? parameters)
    {
        // Anything other than MaintenanceParameters, null included, leaves the previous parameters
        // in force. Stored before base.Open so that whatever it runs already sees them.
        if (parameters is MaintenanceParameters maintenance) _maintenanceParameters = maintenance;
        base.Open(parameters);
    }

    protected override void OnWindowBound() => Window!.EventDispatcher.Subscribe(MaintenanceRequiredView.EventUpdatePressed, OnUpdatePressed);

    public override void OnOpen()
    {
        _state.MaintenanceData = GetMaintenanceView(new MaintenanceRequiredView.ViewData(MaintenanceType.ServerMaintenance, null), _maintenanceParameters);
        Window?.SetState(_state);
    }

    public override void OnUpdate()
    {
        // The update message holds nothing that changes with time, so OnOpen's data stays valid.
        if (_maintenanceParameters.MaintenanceType != MaintenanceType.ServerMaintenance) return;
        _state.MaintenanceData = GetMaintenanceView(_state.MaintenanceData, _maintenanceParameters);
        Window?.SetState(_state);
    }

    /// <summary>
    /// Picks the text by time left and server state. With a restore at 12:00 and the server in
    /// maintenance, 11:30 gives the text with 30 minutes, 11:57 gives the "soon" text, and 12:01
    /// makes the length negative and falls to the last line, still "soon". Once InMaintenance turns
    /// false, that line gives the "done" text. The view is a value, so callers must keep the
    /// returned copy.
    /// </summary>
    public MaintenanceRequiredView.ViewData GetMaintenanceView(MaintenanceRequiredView.ViewData view, MaintenanceParameters parameters)
    {
        view = view with { MaintenanceType = parameters.MaintenanceType };
        // Leaves the time text as it came in; from OnOpen that is null, which Render shows as
        // empty.
        if (parameters.MaintenanceType == MaintenanceType.GameUpdate) return view;
        if (parameters.HasRestoreTime)
        {
            var length = GetMaintenanceLength(parameters);
            if (length >= TimeSpan.Zero && _server.InMaintenance)
            {
                var text = IsMaintenanceCloseToDone(parameters)
                    ? Localize(SoonDoneKey)
                    : Localization.SafeFormat(Localize(WithTimeKey), WithTimeKey, length.ToPrettySimpleTime());
                return view with { MaintenanceTime = text };
            }
        }
        return view with { MaintenanceTime = Localize(_server.InMaintenance ? SoonDoneKey : DoneKey) };
    }

    /// <summary>The time left until the restore; zero without a restore time or before the server clock is known.</summary>
    public TimeSpan GetMaintenanceLength(MaintenanceParameters parameters)
    {
        // Zero still passes the caller's test for a non-negative length; IsMaintenanceCloseToDone
        // then returns true under the same conditions, so the "soon" text appears rather than a
        // false time.
        if (!parameters.HasRestoreTime || !ServerTime.Initialized) return TimeSpan.Zero;
        // Turns negative once the restore time has passed.
        return parameters.MaintenanceTimestamp - ServerTime.Now;
    }

    public bool IsMaintenanceCloseToDone(MaintenanceParameters parameters)
    {
        // Also protects the subtraction below: taking five minutes from the default year 1
        // timestamp would throw.
        if (!parameters.HasRestoreTime || !ServerTime.Initialized) return true;
        // The comparison is strict: for a restore at 12:00, 11:55 exactly still counts as not
        // close.
        return ServerTime.Now > parameters.MaintenanceTimestamp - CloseToDone;
    }

    /// <summary>Opens the store page from the settings, and only as a web address.</summary>
    public void OnUpdatePressed()
    {
        var url = (_storeSettings ?? new StoreSettings()).StorePageUrl;
        // The opener is optional, so without one a press leaves only a log entry.
        if (_urlOpener == null)
        {
            Log.Warning($"MaintenanceRequiredController :: no link opener; the store page {url} stays closed");
            return;
        }
        _urlOpener.OpenUrl(url);
    }
}

public class MaintenanceRequiredWindow : WiredWindow<MaintenanceRequiredController, MaintenanceRequiredWindow.ViewData>
{
    public struct ViewData
    {
        public MaintenanceRequiredView.ViewData MaintenanceData;
    }

    public MaintenanceRequiredView? _maintenanceView;

    public override void SetState(ViewData state) => _maintenanceView?.SetState(state.MaintenanceData);
}

/// <summary>The maintenance message with its time text, or the update message with its store button.</summary>
public class MaintenanceRequiredView : UIView<MaintenanceRequiredView.ViewData>
{
    public const string EventUpdatePressed = "UPDATE PRESSED";

    public readonly record struct ViewData(MaintenanceType MaintenanceType, string? MaintenanceTime);

    public Node? _maintenance;
    public Node? _update;
    public Label? _maintenanceTime;
    public ButtonDelegate? _updateButton;

    protected override void DoSetUp(IUIWindow? window)
    {
        // Subscribes with the window as target, whose dispatcher OnWindowBound listens to under
        // the same event name.
        if (_updateButton != null) _updateButton.TrySubscribe(window, EventUpdatePressed);
    }

    public override void Render()
    {
        // The two tests exclude each other, so the messages are never both switched on.
        _maintenance.TrySetActive(State.MaintenanceType == MaintenanceType.ServerMaintenance);
        _update.TrySetActive(State.MaintenanceType == MaintenanceType.GameUpdate);
        _maintenanceTime.TrySetText(State.MaintenanceTime ?? string.Empty);
    }
}
