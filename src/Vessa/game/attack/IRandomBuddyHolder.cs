namespace Vessa.Attack;

/// <summary>Where the friends list finds the random opponent it was asked to bring in, to end that request once its reply is merged.</summary>
public interface IRandomBuddyHolder
{
    /// <summary>True while a random opponent has been added on the server and waits for the friends reply.</summary>
    bool GetRandomBuddy(out AttackService.RandomBuddyResponse buddy);

    void ResetRandomBuddy();
}
