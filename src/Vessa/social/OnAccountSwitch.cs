namespace Vessa.Social;

/// <summary>The player's account was switched; a full reload of the profile follows.</summary>
public sealed class OnAccountSwitch;
