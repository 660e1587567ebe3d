/*
 * Delivers chat messages and pleads together, through ITeamHubClient.HistoryReceived; either list
 * is null until set.
 */
using System.Globalization;

namespace Quintrel.Common;

public class HistoryReceivedRequest
{
    public List<ChatHistoryEntry>? Chat { get; set; }
    public List<PleadHistoryEntry>? Pleads { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "HistoryReceivedRequest{{Chat={0}, Pleads={1}}}", Chat, Pleads);
}
