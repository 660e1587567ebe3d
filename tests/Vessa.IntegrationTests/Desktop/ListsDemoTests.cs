using StbImageSharp;

namespace Vessa.IntegrationTests.Desktop;

public class ListsDemoTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private string _folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    // The list's viewport in window pixels (y down), and the script that drags and flings it.
    private const int ListLeft = 20, ListTop = 60, ListWidth = 320, ListHeight = 620;
    private static readonly string ChatScript = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "lists-demo-chat.txt");
    private static readonly string CarouselScript = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "lists-demo-carousel-next.txt");
    private static readonly string ScrollAreasScript = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "lists-demo-scroll-areas.txt");
    private static readonly string FlingScript = Path.Combine(CommandLines.BuiltProgram.RepositoryRoot(), "content", "scripts", "lists-demo-fling.txt");

    [Fact]
    public void A_scripted_drag_and_fling_shows_rows_other_than_the_first_screens()
    {
        var before = Shot("before.png", null);
        var after = Shot("after.png", FlingScript);

        // Rows are striped by parity and labelled: a list that moved by anything but whole pairs of
        // rows changes most of its area, and the labels change whatever it moved by.
        var changed = 0;
        for (var y = ListTop; y < ListTop + ListHeight; y++)
        {
            for (var x = ListLeft; x < ListLeft + ListWidth; x++)
            {
                var i = (y * before.Width + x) * 4;
                if (Math.Abs(before.Data[i] - after.Data[i]) + Math.Abs(before.Data[i + 1] - after.Data[i + 1]) + Math.Abs(before.Data[i + 2] - after.Data[i + 2]) > 60) changed++;
            }
        }
        Assert.True(changed > ListWidth * ListHeight / 20, $"only {changed} pixels of the list changed");
    }

    [Fact]
    public void A_scripted_enter_appends_a_message_at_the_bottom_of_the_chat_list()
    {
        var before = Shot("chat-before.png", null);
        var after = Shot("chat-after.png", ChatScript);

        // The newest rows sit at the chat's bottom: two appended messages push the old ones up, so the
        // bottom rows' labels and stripes change while the list above stays put.
        int Changed(int top, int bottom)
        {
            var changed = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = 365; x < 525; x++)
                {
                    var i = (y * before.Width + x) * 4;
                    if (Math.Abs(before.Data[i] - after.Data[i]) + Math.Abs(before.Data[i + 1] - after.Data[i + 1]) + Math.Abs(before.Data[i + 2] - after.Data[i + 2]) > 60) changed++;
                }
            }
            return changed;
        }
        Assert.True(Changed(580, 640) > 500, "the chat's bottom rows did not change");
        Assert.Equal(0, Changed(ListTop, ListTop + 200));
    }

    [Fact]
    public void Clicking_next_tweens_the_carousel_on_and_leaves_the_long_list_alone()
    {
        var before = Shot("carousel-before.png", null);
        var after = Shot("carousel-after.png", CarouselScript);

        // Entries differ in colour and label and the centred one is drawn larger: a focus that moved
        // changes much of the carousel's middle, and nothing else on screen moves.
        int Changed(int left, int top, int right, int bottom)
        {
            var changed = 0;
            for (var y = top; y < bottom; y++)
            {
                for (var x = left; x < right; x++)
                {
                    var i = (y * before.Width + x) * 4;
                    if (Math.Abs(before.Data[i] - after.Data[i]) + Math.Abs(before.Data[i + 1] - after.Data[i + 1]) + Math.Abs(before.Data[i + 2] - after.Data[i + 2]) > 60) changed++;
                }
            }
            return changed;
        }
        Assert.True(Changed(20, 690, 340, 790) > 320 * 100 / 10, "the carousel did not move");
        Assert.Equal(0, Changed(ListLeft, ListTop, ListLeft + ListWidth, ListTop + ListHeight));
    }

    [Fact]
    public void A_sideways_swipe_on_the_inner_column_turns_the_pager_and_a_tab_scrolls_its_section_to_the_top()
    {
        var opened = Path.Combine(_folder, "open.txt");
        File.WriteAllText(opened, "frame 10 click 480 30\n");
        var before = Shot("areas-before.png", opened);
        var after = Shot("areas-after.png", ScrollAreasScript);

        // Window pixels of plain colour: the pager beside the inner column, the section column's top
        // and the fourth tab.
        (int X, int Y) pager = (50, 300), sections = (300, 600), tab = (380, 705);
        AssertColour(before, pager, 51, 77, 115);
        AssertColour(after, pager, 140, 89, 51);
        AssertColour(before, sections, 153, 64, 64);
        AssertColour(after, sections, 153, 128, 51);
        AssertColour(before, tab, 51, 59, 82);
        AssertColour(after, tab, 51, 153, 102);
    }

    private static void AssertColour(ImageResult image, (int X, int Y) at, int r, int g, int b)
    {
        var i = (at.Y * image.Width + at.X) * 4;
        var (pr, pg, pb) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        Assert.True(Math.Abs(pr - r) + Math.Abs(pg - g) + Math.Abs(pb - b) < 24, $"({at.X}, {at.Y}) is ({pr}, {pg}, {pb}), not ({r}, {g}, {b})");
    }

    private ImageResult Shot(string name, string? script)
    {
        var shot = Path.Combine(_folder, name);
        var arguments = new List<string> { "--demo", "lists", "--frames", "90", "--screenshot", shot, "--data", Path.Combine(_folder, "data") };
        if (script != null) arguments.AddRange(["--script", script]);
        var (exitCode, output) = DesktopProgram.Run(TimeSpan.FromSeconds(90), [.. arguments]);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
    }
}
