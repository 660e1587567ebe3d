/*
 * One chat message within the Chat list of HistoryReceivedRequest.
 */
using System.Globalization;

namespace Quintrel.Common;

public class ChatHistoryEntry
{
    public long Id { get; set; }
    public long Time { get; set; }
    public string? UserId { get; set; }
    public string? Message { get; set; }

    /// <summary>
    /// Doubled braces print as single ones and null as nothing: "ChatHistoryEntry{Id=5, Time=9,
    /// UserId=, Message=}".
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "ChatHistoryEntry{{Id={0}, Time={1}, UserId={2}, Message={3}}}", Id, Time, UserId, Message);
}
