namespace Vessa.Social.Chat;

public enum MessageProcessType
{
    None = 0,
    /// <summary>The player's own message added locally, awaiting its echo.</summary>
    Loading = 1,
    /// <summary>The echo of the player's own message arrived.</summary>
    DoneLoading = 2,
}
