/*
 * Sends a table of good and bad support messages over HTTP, then reads the store directly. Only
 * the last row is accepted, so a single kept message also shows that the player's refused rows
 * stored nothing.
 */
namespace Vessa.IntegrationTests.DevServer;

/// <summary>The back-end's support path: who may write, what it refuses and what it keeps.</summary>
public sealed class SupportEndpointTests
{
    [Fact]
    public async Task Support_messages_are_kept_for_the_tokens_player_and_bad_ones_refused()
    {
        await using var server = await TestDevServer.StartAsync();
        var token = await server.RegisterAsync();
        // Each bad row breaks one rule: no token, nine characters where ten pass, no email with
        // Type 0, Type 7, a number as the message, a body that is not JSON. The last row has no
        // email either, which Type 2 allows.
        foreach (var (who, body, expected) in new (string?, string, int)[]
                 {
                     (null, """{"Email":"a@b.org","Subject":"","Message":"0123456789","Type":0}""", 401),
                     (token, """{"Email":"a@b.org","Subject":"","Message":"012345678","Type":0}""", 400),
                     (token, """{"Email":"","Subject":"","Message":"0123456789","Type":0}""", 400),
                     (token, """{"Email":"a@b.org","Subject":"","Message":"0123456789","Type":7}""", 400),
                     (token, """{"Email":"a@b.org","Subject":"","Message":12,"Type":0}""", 400),
                     (token, "not json", 400),
                     (token, """{"Email":"","Subject":"","Message":"That player cheats","Type":2}""", 200),
                 })
        {
            var (status, _, _) = await server.SendAsync(HttpMethod.Put, "main/supportMessage", who, body);
            // The text names the failing row, which a bare comparison of two statuses would not.
            Assert.True(expected == status, $"{body}: {status}");
        }
        Assert.True(server.Store.TryGetByToken(token, out var account));
        var kept = Assert.Single(server.Store.SupportMessages(account.AccountId));
        Assert.Equal(("", "That player cheats", 2), (kept.Email, kept.Message, kept.Type));
    }
}
