namespace Vessa.Data;

/// <summary>The player's own identity inside the profile.</summary>
[Serializable]
public class MeUserData : FbUserData
{
    /// <summary>
    /// The attribution platform's device id taken by new records; the composition root points it at
    /// the attribution stand-in.
    /// </summary>
    public static Func<string> AttributionIdSource { get; set; } = static () => string.Empty;

    public string Email = null!;
    public string CustomName = null!;
    public string SafeDKId = null!;
    public string AdjustId = null!;
    public string AppleId = null!;
    public List<AudienceType> AudienceTypes = null!;

    public MeUserData(string? fbId) : base(fbId)
    {
        AdjustId = AttributionIdSource() ?? string.Empty;
    }
}
