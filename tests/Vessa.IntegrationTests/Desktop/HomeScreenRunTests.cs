using StbImageSharp;
using Vessa.IntegrationTests.DevServer;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The home screen of the running game after a first log-in, under Xvfb: the carousel's training,
/// friend, random and invitation cards reached with its arrow, each screenshot checked for its card's
/// face colour, its title and button, and the friend card for its scores.
/// </summary>
public sealed class HomeScreenRunTests : IAsyncLifetime
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "home.txt");

    // The cards' emblem colours, the friend card's attack and info buttons.
    private static readonly (int R, int G, int B) Training = (71, 153, 87), Random = (217, 84, 56), Invite = (69, 128, 217), InfoButton = (69, 128, 217), AttackButton = (217, 84, 56);

    private readonly TempFolder _temp = new();
    private TestDevServer _server = null!;

    public async Task InitializeAsync() => _server = await TestDevServer.StartAsync(Path.Combine(_temp.Path, "server"));

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _temp.Dispose();
    }

    private string Shots => Path.Combine(_temp.Path, "shots");

    [Fact]
    public void The_arrow_walks_the_carousel_from_the_training_card_past_a_friend_to_the_random_and_invitation_cards()
    {
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(150),
            "--server", _server.BaseUrl, "--data", Path.Combine(_temp.Path, "client"), "--account", "100001", "--no-tutorial",
            "--frames", "1500", "--screenshot", Path.Combine(Shots, "last.png"), "--script", Script);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");

        var training = Shot("home-training.png", out var trainingTexts);
        Near(Training, training, 270, 230, "the training card's emblem");
        Assert.Contains("Training", trainingTexts);
        Assert.Contains("ATTACK", trainingTexts);

        var friend = Shot("home-friend.png", out var friendTexts);
        Near(InfoButton, friend, 440, 645, "the friend's info button");
        Near(AttackButton, friend, 220, 690, "the friend's attack button");
        Assert.Contains("Battles won", friendTexts);
        Assert.Contains("Today's best", friendTexts);
        Assert.Contains("Total hits", friendTexts);
        Assert.Contains("vs", friendTexts);
        // The computer players the dev back-end seeds, by name.
        Assert.Contains(friendTexts, t => t is "Marla" or "Oren" or "Petra" or "Kasimir");

        var random = Shot("home-random.png", out var randomTexts);
        Near(Random, random, 270, 230, "the random card's emblem");
        Assert.Contains("Random opponent", randomTexts);
        Assert.Contains("FIND OPPONENT", randomTexts);

        var invite = Shot("home-invite.png", out var inviteTexts);
        Near(Invite, invite, 270, 230, "the invitation card's emblem");
        Assert.Contains("INVITE", inviteTexts);
        Assert.Contains(inviteTexts, t => t.StartsWith("Invite a friend and get ", StringComparison.Ordinal) && t.EndsWith(" coins", StringComparison.Ordinal));

        // None of them is a flat picture.
        foreach (var shot in new[] { training, friend, random, invite }) Assert.True(Colours(shot) > 20, "a flat screenshot");
    }

    private ImageResult Shot(string name, out string[] texts)
    {
        texts = File.ReadAllLines(Path.ChangeExtension(Path.Combine(Shots, name), ".txt"));
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Shots, name)), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    private static void Near((int R, int G, int B) expected, ImageResult image, int x, int y, string what)
    {
        var i = (y * image.Width + x) * 4;
        var p = (R: (int)image.Data[i], G: (int)image.Data[i + 1], B: (int)image.Data[i + 2]);
        Assert.True(Math.Abs(p.R - expected.R) + Math.Abs(p.G - expected.G) + Math.Abs(p.B - expected.B) < 24, $"{what}: ({x}, {y}) is {p}, not {expected}");
    }

    private static int Colours(ImageResult image)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 4 * 97) seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        return seen.Count;
    }
}
