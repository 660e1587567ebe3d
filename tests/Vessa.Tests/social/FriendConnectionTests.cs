/*
 * Checks how lists of friend connections stay free of duplicates, both when a whole list is
 * cleaned and when one entry is added.
 */
using Kiln.Signals;
using Vessa.Data;
using Vessa.Resources;
using Vessa.Social;

namespace Vessa.Tests.Social;

public class FriendConnectionTests
{
    private static FriendConnection Connection(string userId, string fbId = "") => new(userId) { FbId = fbId };

    /// <summary>
    /// The later entry wins: A, B, A becomes B, A, and the surviving A is the very object that
    /// stood last. A null list is accepted.
    /// </summary>
    [Fact]
    public void Removing_duplicates_keeps_the_last_entry_of_each_user_in_order()
    {
        var updater = new FriendDataUpdater(new SignalBus(), new SocialService(new GameSettings.Settings()));
        var list = new List<FriendConnection> { Connection("A"), Connection("B"), Connection("A") };
        var last = list[2];
        updater.RemoveDuplicates(list);
        Assert.Equal(["B", "A"], list.Select(c => c.UserId));
        Assert.Same(last, list[1]);
        updater.RemoveDuplicates(null);
    }

    [Theory]
    [InlineData("UX", "900001", false)] // the same social id, another user id
    [InlineData("UA", "", false)]       // the same user id
    [InlineData("UX", "", true)]        // an empty social id matches no other empty one
    public void A_connection_is_added_only_when_neither_its_social_nor_its_user_id_is_there(string userId, string fbId, bool added)
    {
        // UB has no social id, which makes the third case meaningful: two empty ids must not count
        // as equal.
        var list = new List<FriendConnection> { Connection("UA", "900001"), Connection("UB") };
        list.AddWithoutDuplicating(Connection(userId, fbId));
        Assert.Equal(added ? 3 : 2, list.Count);
        ((List<FriendConnection>?)null).AddWithoutDuplicating(Connection("UY"));
        // Both helpers are extension methods, so they can be called on null; GetSafe then gives an
        // empty result.
        Assert.Empty(((FriendConnections?)null).GetSafe());
    }
}
