/*
 * Carries one chat message, which may be null and then prints empty.
 */
namespace Quintrel.Common;

public class SendChatRequest
{
    public string? Message { get; set; }

    public override string ToString() => "SendChatRequest{Message=" + Message + "}";
}
