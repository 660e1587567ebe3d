/*
 * Names the chat message that ITeamHubServer.DeleteChat removes, by its id alone.
 */
using System.Globalization;

namespace Quintrel.Common;

public class DeleteChatRequest
{
    public long MessageId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "DeleteChatRequest{{MessageId={0}}}", MessageId);
}
