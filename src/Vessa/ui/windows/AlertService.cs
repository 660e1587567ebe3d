/*
 * Turns game situations and server failures into a title and an alert type, and passes both to the
 * AlertController, which keeps the last alert until a window can show it. Fixed situations go
 * straight there, some through the translation lookup. Server errors first try a text for their
 * code and fall back to the general one, so one report raises one alert. The only state that can
 * change here is the Localize delegate.
 */
using System.Diagnostics;
using System.Globalization;
using Kiln.Diagnostics;
using qmx.core.extensions;
using Vessa.Net;

namespace Vessa.UI;

/// <summary>
/// The texts of the game's fixed alert situations, and server errors turned into readable alerts:
/// a code with a translation shows that text, anything else the general server-error text.
/// </summary>
public class AlertService
{
    public const string NotEnoughCoinsKey = "NotEnoughCoins";
    public const string SpecialModeActivatedKey = "SpecialModeActivated";
    public const string AdNotAvailableNowKey = "AdNotAvailableNow";
    public const string GeneralServerErrorKey = "ThereWasAProblemCommunicatingWithServers";
    /// <summary>
    /// Shown as it stands, like the upgrades text below; neither passes through Localize.
    /// </summary>
    public const string OutOfBulletsText = "Out of bullets";
    public const string CompletedUpgradesText = "Max upgrades reached for now";
    public const string ServerErrorLine = "Server Error code:{0} message:{1}";
    public const string ErrorCodeKey = "ErrorCode{0}";

    private readonly AlertController _alertController;

    public AlertService(AlertController alertController) =>
        _alertController = alertController ?? throw new ArgumentNullException(nameof(alertController));

    public void OutOfBullets() => _alertController.ShowAlert(OutOfBulletsText, AlertType.Error);

    public void NotEnoughCoins() => _alertController.ShowAlert(Translate(NotEnoughCoinsKey), AlertType.Warning);

    public void CompletedUpgrades() => _alertController.ShowAlert(CompletedUpgradesText, AlertType.Error);

    public void RewardedAccuracyOn() => _alertController.ShowAlert(Translate(SpecialModeActivatedKey), AlertType.Normal);

    public void RewardedNotAvailable() => _alertController.ShowAlert(Translate(AdNotAvailableNowKey), AlertType.Error);

    public void GeneralServerError()
    {
        // Skipping one frame leaves this method out, so the trace starts at its caller.
        Log.Error("--\n" + new StackTrace(1, true) + "----");
        _alertController.ShowAlert(Translate(GeneralServerErrorKey), AlertType.Error);
    }

    public void SpecificServerError(SimpleServerResponseObject? response)
    {
        Log.Error("Trace:" + new StackTrace(1, true));
        if (response != null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, ServerErrorLine, response.Code, response.Message));
            if (ShowReadableAlertIfFound(response.Code)) return;
        }
        // Reached with no response or no text for its code; this logs a second trace, starting at
        // this method.
        GeneralServerError();
    }

    public void SpecificServerError(long code)
    {
        // A translated code is shown without any log entry here; only the fallback logs.
        if (!ShowReadableAlertIfFound(code)) GeneralServerError();
    }

    private bool ShowReadableAlertIfFound(long code)
    {
        var key = string.Format(CultureInfo.InvariantCulture, ErrorCodeKey, code);
        var translation = Translate(key);
        // A lookup that hands the key back counts as a miss: code 42 gives "ErrorCode42", and
        // getting that same text back returns false with no alert raised.
        if (string.IsNullOrEmpty(translation) || translation == key) return false;
        _alertController.ShowAlert(translation, AlertType.Error);
        return true;
    }

    /// <summary>Where translations come from; the localization seam unless a host puts its own table here.</summary>
    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    /// <summary>
    /// Localize is read at each call, so a replaced table applies from the next alert on.
    /// </summary>
    private string Translate(string key) => Localize(key);
}
