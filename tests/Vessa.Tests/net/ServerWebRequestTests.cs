/*
 * Pins down how ServerWebRequest stores and refuses request headers, and which tokens
 * ServerCredentials accepts, whether set directly or read from a file.
 */
using Vessa.Net;

namespace Vessa.Tests.net;

public sealed class ServerWebRequestTests
{
    [Fact]
    public void Headers_keep_their_first_place_and_take_the_last_value()
    {
        var request = new ServerWebRequest("http://h/", "GET");
        request.SetRequestHeader("A", "1");
        request.SetRequestHeader("B", "2");
        // Names match without regard to case: "a" overwrites both the spelling and the value of
        // "A" but stays at index 0, ahead of "B".
        request.SetRequestHeader("a", "3");
        Assert.Equal([new("a", "3"), new("B", "2")], request.RequestHeaders);
    }

    [Theory]
    [InlineData("X-Ok", "line\r\nX-Evil: 1")]
    [InlineData("X-Ok", "nul\0")]
    [InlineData("Bad Name", "v")]
    [InlineData("", "v")]
    [InlineData("X-Ü", "v")]
    public void Header_text_that_could_smuggle_headers_is_refused(string name, string value) =>
        Assert.Throws<ArgumentException>(() => new ServerWebRequest("http://h/", "GET").SetRequestHeader(name, value));

    [Theory]
    [InlineData("abc-DEF_123.~", true)]
    [InlineData("has space", false)]
    [InlineData("", false)]
    [InlineData("new\nline", false)]
    public void Only_printable_tokens_are_kept_as_credentials(string token, bool kept)
    {
        var credentials = new ServerCredentials();
        // The return value and HasToken must agree, so a refused token is not kept.
        Assert.Equal(kept, credentials.SetToken(token));
        Assert.Equal(kept, credentials.HasToken);
    }

    [Fact]
    public void A_damaged_token_file_leaves_no_token()
    {
        using var folder = new TempDir();
        var path = Path.Combine(folder.Path, ServerCredentials.FileName);
        // The space breaks the same rule as "has space" above, so loading must end with no token
        // instead of an exception.
        File.WriteAllText(path, "two words");
        Assert.False(new ServerCredentials(path).HasToken);
    }
}
