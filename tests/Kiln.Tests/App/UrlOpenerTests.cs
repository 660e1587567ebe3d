/*
 * Checks which texts OpenUrl hands to its IUrlLauncher: absolute http and https links go through
 * as a Uri, and the other inputs tried here are refused before the launcher is called.
 * RecordingLauncher takes the place of the platform, keeping each Uri it gets and answering with a
 * preset result.
 */
using Kiln.App;

namespace Kiln.Tests.App;

public sealed class UrlOpenerTests
{
    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<Uri> Launched { get; } = new();
        public bool Result { get; set; } = true;

        public bool Launch(Uri url)
        {
            Launched.Add(url);
            return Result;
        }
    }

    [Theory]
    [InlineData("http://example.com/store?id=1", "http://example.com/store?id=1")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("  HTTPS://Example.com/Path  ", "https://example.com/Path")]
    public void Opens_absolute_web_links(string url, string expected)
    {
        var launcher = new RecordingLauncher();
        Assert.True(new UrlOpener(launcher).OpenUrl(url));
        // The launcher sees the normalised link: outer spaces trimmed, scheme and host in lower
        // case, a space in the path escaped as %20, the case of the path kept.
        Assert.Equal(expected, Assert.Single(launcher.Launched).AbsoluteUri);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("market://details?id=app")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData("/relative/path")]
    [InlineData("example.com")]
    [InlineData("http://")]
    [InlineData("http:/missing-slash")]
    [InlineData("https://exa mple.com")]
    [InlineData("-flag-for-the-handler")]
    [InlineData("garbage \u0001\u0007 text")]
    [InlineData("")]
    [InlineData(null)]
    public void Refuses_everything_else_with_a_warning(string? url)
    {
        var launcher = new RecordingLauncher();
        using var log = new LogCapture("UrlOpener: refused");

        Assert.False(new UrlOpener(launcher).OpenUrl(url));

        Assert.Empty(launcher.Launched);
        Assert.NotEmpty(log.Warnings);
        // One input holds control characters, and a refused text must not carry them into the log.
        Assert.All(log.Warnings, w => Assert.DoesNotContain(w, char.IsControl));
    }

    [Fact]
    public void A_launcher_failure_is_reported()
    {
        var launcher = new RecordingLauncher { Result = false };
        Assert.False(new UrlOpener(launcher).OpenUrl("https://example.com"));
        // One launch was recorded, so the false is the launcher's own answer and not a refusal of
        // the link.
        Assert.Single(launcher.Launched);
    }
}
