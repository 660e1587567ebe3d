/*
 * Checks input scripts, text whose steps each name a frame, from parsing to the events they cause.
 * InputScript.TryParse turns the text into commands sorted by frame, or gives an error naming the
 * line. An InputScriptPlayer then plays the commands through a VirtualInput and the engine's
 * application events while the test steps a HeadlessHost by hand. The tests record what arrives in
 * which engine frame and compare exact numbers. A wait makes the script's frame count lag behind
 * the engine's, so the two must be kept apart when working out an expected frame.
 */
using System.Numerics;
using Kiln.Input;
using Kiln.Testing;
using Kiln.App;
using Kiln.Runtime;

namespace Kiln.Tests.Input;

public class InputScriptTests
{
    [Fact]
    public void A_script_reads_every_command_in_frame_order()
    {
        // The first two steps stand out of order, 30 before 12, and the second leaves out the word
        // frame, which is optional. Backslashes in a raw string are literal, so it is the parser
        // that has to unescape the typed text.
        const string text = """
            # comment
            frame 30 click 445 292
            12 key Escape
            frame 40 drag 270 700 0 -300 12
            frame 50 type Hello, world\n\\
            frame 60 scroll 270 700 -3
            frame 70 press 1.5 2
            frame 71 move 3 4
            frame 72 release
            """;
        Assert.True(InputScript.TryParse(text, out var script, out var error), error);

        Assert.Equal([12, 30, 40, 50, 60, 70, 71, 72], script.Commands.Select(c => c.Frame));
        // Indexes follow frame order, not text order: Commands[0] is the key step at 12 and
        // Commands[1] the click at 30.
        Assert.Equal(Key.Escape, script.Commands[0].Key);
        Assert.Equal(new Vector2(445, 292), script.Commands[1].Point);
        // A drag reads as start, offset and number of moving frames, so this one ends at (270, 700
        // - 300) = (270, 400).
        Assert.Equal((new Vector2(270, 700), new Vector2(0, -300), 12), (script.Commands[2].Point, script.Commands[2].Delta, script.Commands[2].Frames));
        Assert.Equal("Hello, world\n\\", script.Commands[3].Text);
        // The single amount of a scroll becomes the Y of Delta, with X left at zero.
        Assert.Equal(new Vector2(0, -3), script.Commands[4].Delta);
        Assert.Equal(new Vector2(1.5f, 2), script.Commands[5].Point);
    }

    [Theory]
    [InlineData("click 10 10", "line 1: a frame number")]
    [InlineData("frame 0 click 10 10", "line 1: a frame number")]
    [InlineData("\n\nframe 5 jump 1 2", "line 3: unknown command 'jump'")]
    [InlineData("frame 5 click 10", "line 1: click needs x y")]
    [InlineData("frame 5 click 10 NaN", "is not a point")]
    [InlineData("frame 5 click 1e9 10", "is not a point")]
    [InlineData("frame 5 key Banana", "unknown key 'Banana'")]
    [InlineData("frame 5 key 3", "unknown key '3'")]
    [InlineData("frame 5 type ", "type needs")]
    [InlineData("frame 5 type bad\\q", "unknown escape")]
    [InlineData("frame 5 drag 1 2 3 4 0", "drag frames")]
    [InlineData("frame 5 release now", "release takes nothing")]
    [InlineData("frame 5 screenshot", "screenshot needs a file name")]
    [InlineData("frame 5 screenshot a b", "screenshot needs a file name")]
    [InlineData("frame 5 screenshot ../up.png", "must be a plain file name")]
    [InlineData("frame 5 screenshot shots/a.png", "must be a plain file name")]
    [InlineData("frame 5 screenshot c:\\a.png", "must be a plain file name")]
    [InlineData("frame 5 screenshot ..", "must be a plain file name")]
    [InlineData("frame 5 background", "background needs a number of frames")]
    [InlineData("frame 5 background 0", "background frames must be")]
    [InlineData("frame 5 background -3", "background frames must be")]
    [InlineData("frame 5 quit now", "quit takes nothing more")]
    public void A_bad_line_is_refused_with_its_line_number(string text, string message)
    {
        Assert.False(InputScript.TryParse(text, out var script, out var error));
        Assert.Contains(message, error);
        // A refusal still hands back a script object, not null, with no commands in it.
        Assert.Empty(script.Commands);
    }

    [Fact]
    public void Screenshot_steps_name_plain_files_by_frame()
    {
        Assert.True(InputScript.TryParse("frame 9 screenshot late.png\nframe 3 screenshot step-1.png\nframe 3 screenshot again.png", out var script, out var error), error);
        // There is one file per frame: frame 3 is named twice and the later line wins, so
        // step-1.png is dropped.
        Assert.Equal(new Dictionary<int, string> { [3] = "again.png", [9] = "late.png" }, script.Screenshots());
    }

    [Fact]
    public void The_player_feeds_a_click_and_a_drag_over_the_frames_they_name()
    {
        var host = new HeadlessHost();
        var screen = new Screen();
        screen.Set(100, 200);
        var input = new VirtualInput();
        // The click presses in frame 2 and lifts in 3. The drag presses in 5, moves 30 / 3 = 10 in
        // each of frames 6 to 8 and lifts in 9. The type step falls inside the drag and must not
        // disturb it.
        Assert.True(InputScript.TryParse("frame 2 click 10 20\nframe 5 drag 10 20 30 0 3\nframe 6 type x", out var script, out var error), error);
        using var player = new InputScriptPlayer(host.Engine, script, input, screen);
        var seen = new List<string>();
        // Samples the input once per engine frame, right after updating it, so each entry is what
        // a game would read in that frame. A dash stands for no touch, and typed text is appended
        // when there is some.
        host.Engine.AddHook(FramePhase.Input, () =>
        {
            input.Update(host.Time);
            var touch = input.TouchCount > 0 ? $"{input.GetTouch(0).Phase} {input.GetTouch(0).Position}" : "-";
            seen.Add($"{host.Time.FrameCount}: {touch}{(input.TextInput.Length > 0 ? " " + input.TextInput : "")}");
        });

        host.Step(10);

        Assert.Equal(
        [
            "1: -",
            "2: Began <10, 180>", // window y 20 is screen y 180 on a 200-high screen
            "3: Ended <10, 180>",
            "4: -",
            "5: Began <10, 180>",
            "6: Moved <20, 180> x",
            "7: Moved <30, 180>",
            "8: Moved <40, 180>",
            "9: Ended <40, 180>",
            "10: -",
        ], seen);
        Assert.True(player.Finished);
        // The drag's press frame, three moves and the lift: 5 + 3 + 1 = 9.
        Assert.Equal(9, player.LastFrame);
    }

    [Fact]
    public void A_background_step_takes_focus_and_pauses_then_gives_both_back_after_its_frames()
    {
        var host = new HeadlessHost();
        var screen = new Screen();
        screen.Set(100, 200);
        Assert.True(InputScript.TryParse("frame 3 background 4", out var script, out var error), error);
        using var player = new InputScriptPlayer(host.Engine, script, new VirtualInput(), screen);
        var seen = new List<string>();
        // Focus is lost before the pause begins, and the return undoes them in reverse, so the
        // order of the entries matters as well as their frames.
        host.Engine.Application.FocusChanged += focus => seen.Add($"{host.Time.FrameCount}: focus {focus}");
        host.Engine.Application.PauseChanged += paused => seen.Add($"{host.Time.FrameCount}: paused {paused}");

        host.Step(10);

        // Posted in the step's frame, the events reach the game in the next one, as a platform's own do.
        Assert.Equal(["4: focus False", "4: paused True", "8: paused False", "8: focus True"], seen);
        // The return is posted in frame 3 + 4 = 7. LastFrame counts that frame, not frame 8 where
        // the events arrive.
        Assert.Equal(7, player.LastFrame);
    }

    [Fact]
    public void A_quit_step_asks_to_quit_as_a_closed_window_does_after_a_wait_held_the_count()
    {
        var host = new HeadlessHost();
        var screen = new Screen();
        screen.Set(100, 200);
        // Starts inactive, so the wait for a shown node cannot be met until the test activates it.
        var flag = host.CreateNode("Flag", active: false);
        Assert.True(InputScript.TryParse("frame 2 wait 50 node Flag\nframe 4 quit", out var script, out var error), error);
        using var player = new InputScriptPlayer(host.Engine, script, new VirtualInput(), screen);
        var quitAt = 0;
        var askedAt = 0;
        // Both handlers store their own frame, so a quit that skipped the question would leave
        // askedAt at zero.
        host.Engine.Application.Quitting += () => quitAt = host.Time.FrameCount;
        // The game saves when it is asked; a run that ended without asking lost what the last save left out.
        host.Engine.Application.WantsToQuit += () =>
        {
            askedAt = host.Time.FrameCount;
            return true;
        };

        host.Step(5);
        // Without the hold, the quit of frame 4 would have arrived in frame 5, so zero here shows
        // that the wait stopped the count.
        Assert.Equal(0, quitAt);
        flag.SetActive(true);
        host.Step(5);

        // Script frame 4 is engine frame 7 (the wait held the count); the request reaches the app in the next frame, as a platform's own does.
        Assert.Equal(8, askedAt);
        Assert.Equal(8, quitAt);
        Assert.True(player.Finished);
    }
}

/// <summary>
/// Covers steps aimed at nodes by path and waits on conditions. Both depend on the state of the
/// node tree, so a step that parses well can still fail while it is played.
/// </summary>
public class InputScriptStepTests
{
    [Fact]
    public void Node_steps_and_waits_read_with_their_targets_bounds_and_conditions()
    {
        const string text = """
            frame 2 press @Canvas/Login/Button
            frame 3 longpress @Canvas/Card
            frame 4 hold @Canvas/Area 1.5
            frame 5 drag @Canvas/Card -300 0
            frame 6 wait 600 window Home
            frame 7 wait 30 node Canvas/Home/Card
            frame 8 wait 30 text Play  now
            frame 9 wait 900 state Online 100002
            frame 10 wait 600 ready advert
            """;
        Assert.True(InputScript.TryParse(text, out var script, out var error), error);
        var c = script.Commands;
        // The @ marks a node target and is not kept in Target; OnNode tells such a step from one
        // aimed at a point.
        Assert.Equal(("Canvas/Login/Button", InputScriptVerb.Press, true), (c[0].Target, c[0].Verb, c[0].OnNode));
        Assert.Equal(InputScriptVerb.LongPress, c[1].Verb);
        Assert.Equal(("Canvas/Area", 1.5f), (c[2].Target, c[2].Seconds));
        Assert.Equal(new Vector2(-300, 0), c[3].Delta);
        // In a wait, Frames holds the bound, the longest it may last, and Text holds what it waits
        // for.
        Assert.Equal((InputScriptCondition.Window, "Home", 600), (c[4].Condition, c[4].Text, c[4].Frames));
        Assert.Equal((InputScriptCondition.Node, "Canvas/Home/Card"), (c[5].Condition, c[5].Text));
        Assert.Equal("Play  now", c[6].Text); // the rest of the line, inner blanks kept
        // The key and value of a state wait stay together in Text, separated by a space.
        Assert.Equal((InputScriptCondition.State, "Online 100002", 900), (c[7].Condition, c[7].Text, c[7].Frames));
        Assert.Equal((InputScriptCondition.Ready, "advert", 600), (c[8].Condition, c[8].Text, c[8].Frames));
    }

    /// <summary>
    /// A step may take a node, a point or neither: hold refuses a point and key refuses a node. A
    /// wait needs a bound of at least 1, and its condition decides what must follow: exactly two
    /// words for state, one for ready.
    /// </summary>
    [Theory]
    [InlineData("frame 5 press @", "a node path must follow")]
    [InlineData("frame 5 press @A extra", "takes nothing more")]
    [InlineData("frame 5 hold @A", "hold needs @path seconds")]
    [InlineData("frame 5 hold @A 0", "hold seconds")]
    [InlineData("frame 5 hold 10 10", "needs a node")]
    [InlineData("frame 5 drag @A 1", "drag @path needs dx dy")]
    [InlineData("frame 5 key @A", "cannot aim at a node")]
    [InlineData("frame 5 wait", "wait needs a bound")]
    [InlineData("frame 5 wait 0 text a", "wait bound must be 1")]
    [InlineData("frame 5 wait 10 sound a", "unknown wait condition 'sound'")]
    [InlineData("frame 5 wait 10 text", "needs 1 to")]
    [InlineData("frame 5 wait 10 state Online", "wait state needs a key and a value")]
    [InlineData("frame 5 wait 10 state Online 1 2", "wait state needs a key and a value")]
    [InlineData("frame 5 wait 10 ready rewarded advert", "wait ready needs one name")]
    public void A_bad_node_step_or_wait_is_refused_with_its_line(string text, string message)
    {
        Assert.False(InputScript.TryParse("# first\n" + text, out _, out var error));
        Assert.Contains("line 2: " , error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The node condition waits for Flag to show and gone waits for it to be hidden. shownAtFirst
    /// starts each case with its condition unmet.
    /// </summary>
    [Theory]
    [InlineData("node", false)]
    [InlineData("gone", true)]
    public void A_wait_holds_the_script_frames_until_its_condition_holds(string condition, bool shownAtFirst)
    {
        var host = new HeadlessHost();
        var screen = new Screen();
        screen.Set(100, 200);
        var input = new VirtualInput();
        var flag = host.CreateNode("Flag", active: shownAtFirst);
        // The wait lasts from frame 2 to 11, far below its bound of 50, so it ends by its
        // condition and not by running out.
        Assert.True(InputScript.TryParse($"frame 2 wait 50 {condition} Flag\nframe 3 key a", out var script, out var error), error);
        using var player = new InputScriptPlayer(host.Engine, script, input, screen);
        var keyFrames = new List<int>();
        host.Engine.AddHook(FramePhase.Input, () =>
        {
            input.Update(host.Time);
            if (input.GetKeyDown(Key.A)) keyFrames.Add(host.Time.FrameCount);
        });

        host.Step(10);
        Assert.Empty(keyFrames);
        flag.SetActive(!shownAtFirst);
        host.Step(3);

        // The script stood at frame 2 through engine frames 3 to 10; in frame 11 the wait ends and script frame 3 follows.
        Assert.Equal([11], keyFrames);
        Assert.True(player.Finished);
        Assert.Null(player.Failure);
    }

    [Fact]
    public void A_star_step_matches_any_child_so_a_wait_sees_whichever_row_shows()
    {
        var host = new HeadlessHost();
        var list = host.CreateNode("List");
        var dots = Enumerable.Range(0, 3).Select(i =>
        {
            var dot = new Kiln.Scenes.Node("Dot");
            dot.SetActive(false);
            list.Add(new Kiln.Scenes.Node("Row" + i) { dot });
            return dot;
        }).ToList();
        var targets = new InputScriptTargets(host.Engine);
        Assert.True(InputScript.TryParse("frame 1 wait 30 node List/*/Dot\nframe 2 wait 30 gone List/*/Dot", out var script, out var error), error);
        var (shown, gone) = (script.Commands[0], script.Commands[1]);
        Assert.Equal((InputScriptCondition.Node, InputScriptCondition.Gone, "List/*/Dot"), (shown.Condition, gone.Condition, gone.Text));

        // IsMet is asked directly, without a player, so the frames and bounds in the script play
        // no part. One shown match is enough for node, while gone needs matches that exist with
        // none of them shown.
        Assert.Equal((false, true), (targets.IsMet(shown), targets.IsMet(gone)));
        dots[2].SetActive(true);
        Assert.Equal((true, false), (targets.IsMet(shown), targets.IsMet(gone)));
        // A node step aims at the one that shows.
        Assert.True(targets.TryFindNode("List/*/Dot", out var found));
        Assert.Same(dots[2], found);
        // A path that names nothing is never gone: a mistyped path fails its wait instead of passing it.
        Assert.False(targets.IsMet(gone with { Text = "List/*/Nothing" }));
    }

    [Fact]
    public void A_drag_or_click_begun_before_a_wait_finishes_on_its_own_frames_while_the_wait_holds_the_script()
    {
        var host = new HeadlessHost();
        var screen = new Screen();
        screen.Set(100, 200);
        var input = new VirtualInput();
        var flag = host.CreateNode("Flag", active: false);
        // The drag runs from frame 2 to 7 and so overlaps the wait that starts in frame 3. Its
        // moves and lift have to follow the engine's frames; tied to the held script count, the
        // touch would stay down until the wait ended.
        Assert.True(InputScript.TryParse("frame 2 drag 10 10 40 0 4\nframe 3 wait 50 node Flag\nframe 4 click 5 5", out var script, out var error), error);
        using var player = new InputScriptPlayer(host.Engine, script, input, screen);
        var seen = new List<(int Frame, int Phase, float X)>();
        host.Engine.AddHook(FramePhase.Input, () =>
        {
            input.Update(host.Time);
            if (input.TouchCount > 0) seen.Add((host.Time.FrameCount, (int)input.GetTouch(0).Phase, input.GetTouch(0).Position.X));
        });

        host.Step(12);
        // The drag pressed in frame 2, moved through frames 3 to 6 and lifted in frame 7, while the wait held the script.
        Assert.Contains(seen, s => s.Frame == 7 && s.Phase == (int)TouchPhase.Ended);
        // Also shows that the click of script frame 4 has not slipped past the wait.
        Assert.DoesNotContain(seen, s => s.Frame > 7);
        Assert.Equal(7, player.LastFrame); // the drag's lift: press in 2, four moves, lift in 7
        flag.SetActive(true);
        // The wait ends in engine frame 13, which becomes script frame 4, so the click presses in
        // 13 and lifts in 14.
        host.Step(4);

        // The click after the wait presses and lifts on its own two frames.
        Assert.Equal([(int)TouchPhase.Began, (int)TouchPhase.Ended], seen.Where(s => s.Frame > 12).Select(s => s.Phase).Take(2));
        Assert.True(player.Finished);
    }

    /// <summary>
    /// A press that cannot be done fails in its own frame, while a wait fails once its bound has
    /// passed, here in 2 + 5 = 7. A node that exists but is inactive gives another message than a
    /// path that finds nothing.
    /// </summary>
    [Theory]
    [InlineData("frame 2 wait 5 node Nowhere", "line 1: waited 5 frames for node Nowhere", 7)]
    // The engine names nothing ready: only a program's own targets can meet the wait.
    [InlineData("frame 2 wait 5 ready advert", "line 1: waited 5 frames for ready advert", 7)]
    [InlineData("frame 3 press @Nowhere/Button", "line 1: no node at Nowhere/Button", 3)]
    [InlineData("frame 2 press @Hidden", "line 1: the node at Hidden is not shown", 2)]
    [InlineData("frame 2 screenshot a.png", "line 1: this program takes no screenshots", 2)]
    public void A_step_that_cannot_be_done_stops_the_script_naming_its_line(string text, string failure, int frame)
    {
        var host = new HeadlessHost();
        host.CreateNode("Hidden", active: false);
        Assert.True(InputScript.TryParse(text + "\nframe 4 key a", out var script, out var error), error);
        using var player = new InputScriptPlayer(host.Engine, script, new VirtualInput(), new Screen());
        var heard = new List<(string, int)>();
        player.Failed += message => heard.Add((message, host.Time.FrameCount));

        host.Step(20);

        // Comparing the whole list also shows that Failed is raised once and not again in the
        // frames that follow.
        Assert.Equal([(failure, frame)], heard);
        Assert.Equal(failure, player.Failure);
        Assert.False(player.Finished); // the key after it never came
    }
}
