/*
 * Tells the client of a change to one chat message, through ITeamHubClient.ChatUpdated; unlike
 * ChatHistoryEntry it has a Deleted flag, so a removal arrives by the same call.
 */
using System.Globalization;

namespace Quintrel.Common;

public class ChatUpdatedRequest
{
    public long Id { get; set; }
    public long Time { get; set; }
    public string? UserId { get; set; }
    public string? Message { get; set; }
    public bool Deleted { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ChatUpdatedRequest{{Id={0}, Time={1}, UserId={2}, Message={3}, Deleted={4}}}", Id, Time, UserId, Message, Deleted);
}
