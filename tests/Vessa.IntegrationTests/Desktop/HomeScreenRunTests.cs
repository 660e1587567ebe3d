using StbImageSharp;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The home screen of the running game after a first log-in, under Xvfb: the carousel's training,
/// friend, random and invitation cards reached with its arrow, each screenshot checked for its card's
/// face colour, its title and button, and the friend card for its scores.
/// </summary>
public sealed class HomeScreenRunTests : GameAgainstBackEnd
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "tests", "Vessa.IntegrationTests", "Desktop", "Scripts", "home.txt");

    // The cards' emblem colours, the friend card's attack and info buttons.
    private static readonly (int R, int G, int B) Training = (71, 153, 87), Random = (217, 84, 56), Invite = (69, 128, 217), InfoButton = (69, 128, 217), AttackButton = (217, 84, 56);

    [Fact]
    public void The_arrow_walks_the_carousel_from_the_training_card_past_a_friend_to_the_random_and_invitation_cards()
    {
        Play(TimeSpan.FromSeconds(150), "--account", "100001", "--no-tutorial", "--frames", "1500", "--screenshot", Path.Combine(Shots, "last.png"), "--script", Script);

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
        texts = Texts(name);
        var image = Shot(name);
        Assert.Equal((540, 960), (image.Width, image.Height));
        return image;
    }

    private static void Near((int R, int G, int B) expected, ImageResult image, int x, int y, string what)
    {
        var p = Pixel(image, x, y);
        Assert.True(Screenshots.Near(p, expected), $"{what}: ({x}, {y}) is {p}, not {expected}");
    }
}
