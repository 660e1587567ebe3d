/*
 * Returns the number of a chat message, printed in the invariant culture for logs.
 */
using System.Globalization;

namespace Quintrel.Common;

public class SendChatResponse
{
    public long MessageId { get; set; }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "SendChatResponse{{MessageId={0}}}", MessageId);
}
