namespace Vessa.Commerce;

public partial class ConsentController
{
    /// <summary>The page the consent window shows.</summary>
    public enum State
    {
        MainRow = 0,
        MainEu = 1,
        Manage = 2,
        ManageOptions = 3,
        Warning = 4,
    }
}

/// <summary>Whether a consent dialog applies to the player, as the advert SDK publishes it.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}
