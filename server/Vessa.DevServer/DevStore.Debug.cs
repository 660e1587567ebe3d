namespace Vessa.DevServer;

/// <summary>What the client's debug panel may delete of its own player.</summary>
public sealed partial class DevStore
{
    /// <summary>Forgets the attacks the account reported, the messages of its chats with them; the number of rows deleted.</summary>
    public int DeleteChatHistory(string accountId)
    {
        lock (_gate)
        {
            var count = Count("SELECT COUNT(*) FROM attacks WHERE account_id = $id", ("$id", accountId));
            if (count > 0) Change(tx => Run("DELETE FROM attacks WHERE account_id = $id", tx, ("$id", accountId)));
            return count;
        }
    }
}
