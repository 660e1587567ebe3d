using Kiln.Diagnostics;

namespace Vessa.Commerce.Notifications;

/// <summary>The process-wide check of the device's notification permission; on this platform it only passes its callbacks on.</summary>
public sealed class NotificationChecker
{
    private static NotificationChecker? _instance;

    public static NotificationChecker Instance => _instance ??= new NotificationChecker();

    public Action<bool>? CheckDone { get; set; }

    public Action? Enabled { get; set; }

    public static void OnCheckDone(bool changed) => Instance.CheckDone?.Invoke(changed);

    public static void OnCallback(bool changed)
    {
        if (changed) Instance.Enabled?.Invoke();
        Log.Info("OnCallback :: " + changed);
    }

    public void CheckStatus() { }

    public void GetStatus() { }

    public void OpenSettings() { }

    public void Update() { }
}
