namespace Vessa.IntegrationTests.Desktop;

public sealed class PicturesDemoSmokeTests : GameAgainstBackEnd
{
    [Fact]
    public void The_pictures_demo_fetches_its_pictures_once_and_a_second_run_shows_them_in_its_first_frame()
    {
        // Frames enough for twenty downloads while the rest of the suite loads the machine.
        Play(TimeSpan.FromSeconds(90), "--demo", "pictures", "--frames", "600");
        Assert.Equal(20, Server.Received.Count(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)));

        Play(TimeSpan.FromSeconds(90), "--demo", "pictures", "--frames", "1", "--screenshot", Path.Combine(Shots, "again.png"));
        Assert.Equal(20, Server.Received.Count(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)));

        // The corner of the first view shows the background colour of player 1001's picture, not the default avatar's grey.
        var expected = Screenshots.Read(Path.Combine(AppContext.BaseDirectory, "content", "Avatars", "1001.png"));
        var image = Shot("again.png");
        var at = (125 * image.Width + 15) * 4;
        for (var c = 0; c < 3; c++) Assert.InRange(image.Data[at + c], expected.Data[c] - 8, expected.Data[c] + 8);
    }
}
