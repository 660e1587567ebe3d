using StbImageSharp;
using static Vessa.IntegrationTests.Desktop.Screenshots;

namespace Vessa.IntegrationTests.Desktop;

/// <summary>
/// The game after a first log-in against the dev back-end (the main-screen demo logs in as the log-in
/// screen will), under Xvfb: the tutorial's welcome over
/// Home, its next step's hand, then a swipe and footer taps through the five pages. Each screenshot
/// is checked for its page, the title on it, the footer's strip under the selected button and the
/// tutorial overlay where its step shows.
/// </summary>
public sealed class MainScreenRunTests : GameAgainstBackEnd
{
    private static readonly string Script = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "main-screen-walk.txt");
    private static readonly string FirstAttackScript = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "tutorial-first-attack.txt");

    // Page colours of the pager's placeholder pages, the strip, the hand and the tutorial popup; Home
    // shows its page colour until the village background of the player's level has loaded over it.
    private static readonly (int R, int G, int B) Shop = (115, 77, 46), Home = (51, 97, 71), Chat = (56, 84, 122), Leaderboard = (102, 61, 92);
    private static readonly (int R, int G, int B) Village = (80, 114, 63);
    private static readonly (int R, int G, int B) Strip = (242, 191, 51), Hand = (255, 217, 64), TrainingButton = (71, 153, 87);
    private static readonly (int R, int G, int B) ArmoryTabOn = (242, 191, 51), ArmoryTabOff = (51, 61, 87);

    private static int Count(ImageResult image, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> match) => Area(image, x0, y0, x1, y1).Count(match);

    /// <summary>The middle of the strip's pixels along the footer's bottom edge.</summary>
    private static double StripCentre(ImageResult image)
    {
        var xs = Enumerable.Range(0, image.Width).Where(x => Enumerable.Range(841, 6).Any(y => Near(Pixel(image, x, y), Strip))).ToList();
        Assert.True(xs.Count > 60, $"only {xs.Count} columns of the strip");
        return xs.Average();
    }

    /// <summary>The width of the white title text on the page.</summary>
    private static int TitleWidth(ImageResult image)
    {
        var xs = Enumerable.Range(0, image.Width).Where(x => Enumerable.Range(150, 60).Any(y => Pixel(image, x, y) is { R: > 225, G: > 225, B: > 225 })).ToList();
        Assert.True(xs.Count > 20, "no title on the page");
        return xs.Max() - xs.Min();
    }

    private static void AssertPage(ImageResult image, string name, (int R, int G, int B) colour, double stripFrom, double stripTo, bool hand)
    {
        var page = Pixel(image, 60, 780);
        Assert.True(Near(page, colour) || (colour == Home && Near(page, Village)), $"{name}: {page} is not the page's colour {colour}");
        var strip = StripCentre(image);
        Assert.True(strip > stripFrom && strip < stripTo, $"{name}: the strip's middle at {strip}, not under the button ({stripFrom} … {stripTo})");
        // The attack step's hand sits on the right end of the training card's ATTACK button.
        var hands = Count(image, 350, 570, 430, 650, p => Near(p, Hand));
        Assert.True(hand ? hands > 1500 : hands == 0, $"{name}: {hands} pixels of the hand");
    }

    [Fact]
    public void After_the_first_log_in_the_tutorial_greets_over_Home_and_a_swipe_and_the_footer_reach_every_page()
    {
        var output = Play(TimeSpan.FromSeconds(150), "--demo", "main-screen", "--frames", "600", "--screenshot", Path.Combine(Shots, "last.png"), "--script", Script);
        Assert.Contains("main screen demo: logged in", output);

        // The welcome popup: its dark panel over Home, no hand yet.
        var welcome = Shot("1-welcome.png");
        // Beside the home carousel's card, inside the popup.
        var panel = Pixel(welcome, 50, 330);
        Assert.True(panel is { R: < 45, G: < 50, B: < 65 }, $"{panel} is not the tutorial popup");
        Assert.True(Count(welcome, 60, 300, 480, 360, p => p is { R: > 225, G: > 225, B: > 225 }) > 40, "the popup shows no title");
        AssertPage(welcome, "welcome", Home, 200, 340, hand: false);

        var home = Shot("2-home.png");
        Assert.False(Pixel(home, 50, 330) is { R: < 45, G: < 50, B: < 65 }, "the popup is still up after its button");
        AssertPage(home, "home", Home, 200, 340, hand: true);

        AssertPage(Shot("3-chat.png"), "chat", Chat, 300, 440, hand: false);
        AssertPage(Shot("4-shop.png"), "shop", Shop, 0, 140, hand: false);
        // The armory is its own window: its upgrade tab lit, the other two not.
        var armory = Shot("5-armory.png");
        Assert.True(Near(Pixel(armory, 20, 125), ArmoryTabOn) && Near(Pixel(armory, 200, 125), ArmoryTabOff) && Near(Pixel(armory, 380, 125), ArmoryTabOff),
            $"armory: tabs {Pixel(armory, 20, 125)}, {Pixel(armory, 200, 125)}, {Pixel(armory, 380, 125)}");
        var armoryStrip = StripCentre(armory);
        Assert.True(armoryStrip is > 140 and < 240, $"armory: the strip's middle at {armoryStrip}");
        AssertPage(Shot("6-leaderboard.png"), "leaderboard", Leaderboard, 400, 540, hand: false);
        AssertPage(Shot("7-home.png"), "home again", Home, 200, 340, hand: true);

        // Each placeholder page carries its own title: "Leaderboard" is the widest.
        var widths = new[] { "4-shop.png", "3-chat.png", "6-leaderboard.png" }.Select(n => TitleWidth(Shot(n))).ToArray();
        Assert.True(widths[2] > widths[0] && widths[2] > widths[1], "title widths " + string.Join(", ", widths));
        // Home shows its carousel: the training card's white title in the middle of the card.
        Assert.True(Count(Shot("2-home.png"), 170, 290, 370, 335, p => p is { R: > 225, G: > 225, B: > 225 }) > 40, "no card title on Home");
    }

    [Fact]
    public void On_a_first_run_the_attack_step_leaves_the_training_button_in_sight_and_a_tap_on_it_opens_the_attack()
    {
        // The program as a player starts it: its own log-in window, the account dialog, then the tutorial.
        Play(TimeSpan.FromSeconds(150), "--frames", "3000", "--screenshot", Path.Combine(Shots, "last.png"), "--script", FirstAttackScript);

        var step = Shot("2-attack-step.png");
        Assert.Contains("Tap ATTACK to fight your first opponent.", File.ReadAllText(Path.Combine(Shots, "2-attack-step.txt")));
        // Left of the caption and below it, the button's own colour: the popup is not drawn over it.
        foreach (var (x, y) in new[] { (160, 560), (160, 605), (340, 560) })
            Assert.True(Near(Pixel(step, x, y), TrainingButton, 40), $"({x}, {y}) is {Pixel(step, x, y)}, not the training button");
        AssertPage(step, "attack step", Home, 200, 340, hand: true);

        // The script waited for the attack window after its tap; the attack scene names the training opponent.
        Assert.Contains("Training buddy", File.ReadAllText(Path.Combine(Shots, "3-attack.txt")));
    }
}
