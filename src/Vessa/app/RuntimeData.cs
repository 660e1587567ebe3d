namespace Vessa.App;

/// <summary>Values that exist only for the current run.</summary>
public sealed class RuntimeData
{
    /// <summary>The profile load said this is a new player; cleared once an invitation link was forwarded.</summary>
    public bool EntitledToFirebaseReward;
}

/// <summary>The player's own deep link as the server returned it with the profile.</summary>
public sealed class DeepLink
{
    public string Link = string.Empty;
}
