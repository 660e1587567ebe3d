/*
 * Runs the alert overlay end to end: an AlertController takes a message, a host step renders it,
 * and the AlertEntry objects are read back from the AlertView. A message becomes an entry only
 * when a frame is stepped, so where a test places its Step calls decides how many entries it sees.
 * The later tests put an AlertService over the same controller, with a substituted Localize
 * function, and check the text, type, colour and error log that come out.
 */
using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using Vessa.Net;
using Vessa.Tests.net;
using Vessa.UI;

namespace Vessa.Tests.ui.windows;

/// <summary>
/// xUnit does not run classes with the same collection name in parallel, so this class takes turns
/// with the others that name StaticNetState. It also builds a new instance per test case, which
/// gives each case its own rig and controller.
/// </summary>
[Collection(StaticNetState.Name)]
public sealed class AlertTests : IDisposable
{
    private readonly WindowRig _rig = new();
    private readonly AlertController _controller;

    public AlertTests()
    {
        _rig.Container.Bind<AlertController>().AsSingle();
        _controller = _rig.Container.Resolve<AlertController>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Instantiates the template under the rig's parent and steps once, so the host has processed
    /// the new nodes before the view is looked up. An alert raised after this call needs a further
    /// step to show.
    /// </summary>
    private AlertView Overlay()
    {
        var node = _rig.Host.Scene.Instantiate(new DelegateTemplate(AlertTemplates.Build), _rig.Parent);
        _rig.Host.Step();
        return node.GetComponentInChildren<AlertView>()!;
    }

    /// <summary>
    /// Keeps the order of view.Entries, which the tests expect to be oldest first.
    /// </summary>
    private static string[] Texts(AlertView view) => view.Entries.Select(e => e._messageTextField!.Text).ToArray();

    [Fact]
    public void The_seventh_alert_pushes_out_the_oldest_and_six_remain_oldest_first()
    {
        var view = Overlay();
        for (var i = 1; i <= 7; i++)
        {
            _controller.ShowAlert("a" + i, AlertType.Normal);
            // Stepping inside the loop turns each alert into its own entry; without it only the
            // last one would show. With a limit of six, a7 pushes out a1 and leaves a2 to a7.
            _rig.Host.Step();
        }
        Assert.Equal(["a2", "a3", "a4", "a5", "a6", "a7"], Texts(view));
        Assert.Equal(6, view.Messages.Count);
        // The node tree is checked besides the lists, so an entry dropped from the list but left
        // under the transform would fail here. Child 5 is the last of six, so the newest entry is
        // also the last sibling.
        Assert.Equal(6, view._alertTransform!.Node.ChildCount);
        Assert.Equal("a7", view._alertTransform.Node.GetChild(5).GetComponent<AlertEntry>()!._messageTextField!.Text);
    }

    [Fact]
    public void Alerts_raised_before_one_render_give_one_entry_the_last()
    {
        var view = Overlay();
        _controller.ShowAlert("first", AlertType.Normal);
        _controller.ShowAlert("second", AlertType.Error);
        _rig.Host.Step();
        var entry = Assert.Single(view.Entries);
        Assert.Equal("second", entry._messageTextField!.Text);
        // The colour must come from the second alert as well: text and type are replaced together.
        Assert.Equal(AlertTemplates.ErrorColor, entry._messageTextField.Color);
    }

    /// <summary>
    /// None yields no entry even on the first render, while Normal yields exactly one; in both
    /// cases hiding and showing the window must leave that count as it was.
    /// </summary>
    [Theory]
    [InlineData(AlertType.None, false)]
    [InlineData(AlertType.Normal, true)]
    public void Reopening_the_overlay_repeats_nothing(AlertType type, bool entry)
    {
        var view = Overlay();
        _controller.ShowAlert("once", type);
        _rig.Host.Step();
        // The window sits above the view in the tree, so toggling it disables and re-enables the
        // view while the controller still holds the alert that was already shown.
        var window = view.Node.GetComponentInParent<AlertWindow>()!;
        window.SetActive(false);
        _rig.Host.Step(3);
        window.SetActive(true);
        _rig.Host.Step(2);
        Assert.Equal(entry ? ["once"] : [], Texts(view));
    }

    [Theory]
    [InlineData(AlertType.Normal, 1f, 1f, 1f)]
    [InlineData(AlertType.Warning, 1f, 0.78f, 0.2f)]
    [InlineData(AlertType.Error, 1f, 0.3f, 0.25f)]
    public void Each_type_writes_its_colour_and_an_unknown_one_keeps_the_last(AlertType type, float r, float g, float b)
    {
        var view = Overlay();
        _controller.ShowAlert("x", type);
        _rig.Host.Step();
        var entry = view.Entries[0];
        Assert.Equal(new Kiln.Mathematics.Color(r, g, b, 1f), entry._messageTextField!.Color);
        // 42 matches none of the types tested here. Running this after three different colours
        // shows that the colour already written stays, not that a default is put back.
        entry.SetMessageType((AlertType)42);
        Assert.Equal(new Kiln.Mathematics.Color(r, g, b, 1f), entry._messageTextField.Color);
    }

    [Fact]
    public void An_alert_raised_before_the_overlay_exists_is_kept_and_shown_once_it_opens()
    {
        _controller.ShowAlert("early", AlertType.Warning);
        var view = Overlay();
        // The alert predates the view, so it can only come from what the controller kept; its type
        // has to survive along with its text.
        _rig.Host.Step();
        Assert.Equal(["early"], Texts(view));
        Assert.Equal(AlertTemplates.WarningColor, view.Entries[0]._messageTextField!.Color);
    }

    [Fact]
    public void Clearing_removes_every_entry_and_a_missing_template_makes_none()
    {
        var view = Overlay();
        _controller.ShowAlert("a", AlertType.Normal);
        _rig.Host.Step();
        view.ClearMessages();
        // The step comes before the child count is read, so the host can finish removing the entry
        // nodes.
        _rig.Host.Step();
        Assert.Empty(view.Entries);
        Assert.Equal(0, view._alertTransform!.Node.ChildCount);
        // With no prefab there is nothing to instantiate an entry from: the alert must be dropped
        // without an exception.
        view.Prefab = null;
        _controller.ShowAlert("b", AlertType.Normal);
        _rig.Host.Step();
        Assert.Empty(view.Entries);
    }

    /// <summary>
    /// How the error counts add up: a response logs a trace line and the code with its message,
    /// making 2, and a code without a usable translation adds one, making 3. A bare code logs no
    /// trace, so it gives 0 when translated and 1 when not. An empty translation counts as none,
    /// and a negative code is looked up like a positive one, as "ErrorCode-7".
    /// </summary>
    public static TheoryData<string, SimpleServerResponseObject?, long?, string, int> ServerErrors => new()
    {
        // case, response, code, shown text, error-log entries
        { "translated code", new SimpleServerResponseObject { Code = 1001, Message = "busy" }, null, "Busy, try later", 2 },
        { "untranslated code", new SimpleServerResponseObject { Code = 1002, Message = "odd" }, null, "Server trouble", 3 },
        { "empty translation", new SimpleServerResponseObject { Code = 1003, Message = "" }, null, "Server trouble", 3 },
        { "negative code", new SimpleServerResponseObject { Code = -7, Message = "neg" }, null, "Minus seven", 2 },
        { "no response", null, null, "Server trouble", 2 },
        { "bare translated code", null, 1001, "Busy, try later", 0 },
        { "bare unknown code", null, 5, "Server trouble", 1 },
    };

    [Theory]
    [MemberData(nameof(ServerErrors))]
    public void Server_errors_show_a_readable_text_when_the_code_has_one(string name, SimpleServerResponseObject? response, long? code, string shown, int errors)
    {
        // The fallback arm returns the key itself, as for code 1002, and the service has to
        // recognise that echo as a missing translation and show the general text.
        var service = new AlertService(_controller)
        {
            Localize = key => key switch
            {
                "ErrorCode1001" => "Busy, try later",
                "ErrorCode1003" => "",
                "ErrorCode-7" => "Minus seven",
                AlertService.GeneralServerErrorKey => "Server trouble",
                _ => key,
            },
        };
        var view = Overlay();
        using var log = new LogCapture();
        // A non-null code selects the overload for a bare number; otherwise the response overload
        // runs, also with null.
        if (code is { } bare) service.SpecificServerError(bare);
        else service.SpecificServerError(response);
        _rig.Host.Step();
        Assert.Equal([shown], Texts(view));
        Assert.Equal(AlertTemplates.ErrorColor, view.Entries[0]._messageTextField!.Color);
        var lines = log.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Message).ToList();
        // Written as a condition with a message so that a wrong count reports the case name and
        // the logged lines.
        Assert.True(errors == lines.Count, name + ": " + string.Join(" | ", lines));
        if (response != null) Assert.Contains($"Server Error code:{response.Code} message:{response.Message}", lines);
        // Only the response overload writes a trace, and it must be the first error logged.
        if (errors > 0 && code == null) Assert.StartsWith("Trace:", lines[0]);
    }

    [Fact]
    public void The_fixed_situations_show_their_texts_and_an_untranslated_key_as_itself()
    {
        var service = new AlertService(_controller) { Localize = key => key == "AdNotAvailableNow" ? "No video now" : key };
        var view = Overlay();
        (Action Raise, string Text, AlertType Type)[] cases =
        [
            (service.OutOfBullets, "Out of bullets", AlertType.Error),
            (service.NotEnoughCoins, "NotEnoughCoins", AlertType.Warning),
            (service.CompletedUpgrades, "Max upgrades reached for now", AlertType.Error),
            (service.RewardedAccuracyOn, "SpecialModeActivated", AlertType.Normal),
            (service.RewardedNotAvailable, "No video now", AlertType.Error),
        ];
        foreach (var (raise, text, type) in cases)
        {
            raise();
            // LastAlert is read before the step, so this checks what the service handed to the
            // controller, apart from any rendering.
            Assert.Equal(text, _controller.LastAlert.Title);
            Assert.Equal(type, _controller.LastAlert.Type);
            _rig.Host.Step();
        }
        // Five cases stay under the limit of six entries, so none has been pushed out and the
        // whole list can be compared in order.
        Assert.Equal(cases.Select(c => c.Text).ToArray(), Texts(view));
    }
}
