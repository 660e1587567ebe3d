namespace Vessa.Data;

/// <summary>
/// The player profile: everything the game remembers about the player. Saved on the device and on
/// the server in the field-name JSON form; <see cref="LastAdEvent"/> lives in memory only.
/// </summary>
[Serializable]
public class PlayerData
{
    public int Version;
    /// <summary>Time of the last local save in 100-ns ticks since 0001-01-01 (server clock).</summary>
    public long DataTimestamp;
    public DeviceInfo DeviceInfo;
    public Currencies Currencies;
    public GameStats GameStats;
    public GameCache GameCache;
    /// <summary>Missing in a new record; a profile from text or from the default save always has one.</summary>
    public MeUserData UserData = null!;
    public LocalCache LocalCache;
    public NotificationRegistrationData NotificationRegistrationData;
    public TutorialStatusCache Tutorial;
    public LastAdEvent LastAdEvent;
    public PopupHistory PopupHistory;

    public PlayerData()
    {
        DeviceInfo = new DeviceInfo();
        Currencies = new Currencies();
        GameStats = new GameStats();
        GameCache = new GameCache();
        LocalCache = new LocalCache();
        NotificationRegistrationData = new NotificationRegistrationData();
        Tutorial = new TutorialStatusCache();
        LastAdEvent = new LastAdEvent();
        PopupHistory = new PopupHistory();
    }

    /// <summary>
    /// An independent copy through the profile's own text form: what a save and a load would give
    /// (memory-only parts come back fresh).
    /// </summary>
    public PlayerData DeepCopy() => Kiln.Json.JsonUtility.FromJson<PlayerData>(Kiln.Json.JsonUtility.ToJson(this));
}
