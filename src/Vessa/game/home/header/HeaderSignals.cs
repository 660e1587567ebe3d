namespace Vessa.HeaderBar;

/// <summary>Stars were won: the header's trophy shows "+Amount" while the counter catches up.</summary>
public sealed record StartStarAnimationSignal(int Amount);

/// <summary>Coins fly into the header's coin display from the given unit, drawn at the given sorting order.</summary>
public sealed record StartCoinAnimationSignal(int UnitIndex, int SortingOrder);

/// <summary>What the header asks of the home screen.</summary>
public interface IHomeScreenState
{
    /// <summary>Whether the home screen wants the mission widget shown in the header.</summary>
    bool IsMissionWidgetActive();
}
