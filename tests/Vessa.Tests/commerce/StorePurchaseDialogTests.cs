/*
 * Checks the simulated store dialog: what it displays, which answer each button gives, and that it
 * can be tapped above the touch blocker. The first class presses buttons through the dialog's own
 * Press method on a bare host. The second sends a click through the host's input over a full
 * window rig, because only that path can be stopped by something lying on top.
 */
using Kiln.Testing;
using Kiln.UI;
using Platform;
using qmx.core.commerce;

namespace Vessa.Tests.Commerce;

public class StorePurchaseDialogTests
{
    /// <summary>
    /// Buy and Cancel answer with code 0, while Fail carries the dialog's FailCode, so a failure
    /// can be told from a cancel by both answer and code.
    /// </summary>
    [Theory]
    [InlineData("Buy", StoreDialogAnswer.Buy, 0)]
    [InlineData("Cancel", StoreDialogAnswer.Cancel, 0)]
    [InlineData("Fail", StoreDialogAnswer.Fail, StorePurchaseDialog.FailCode)]
    public void The_dialog_shows_the_product_and_answers_once_with_the_pressed_button(string button, StoreDialogAnswer expected, int code)
    {
        var host = new HeadlessHost();
        var canvas = host.CreateNode("MainCanvas");
        // The canvas is passed as a function, so the dialog asks for its parent node instead of
        // being given one.
        var dialog = new StorePurchaseDialog(() => canvas);
        var answers = new List<StoreDialogChoice>();
        dialog.Ask("com.marrowlight.vessa.coins_small", "1,99 €", answers.Add);
        host.Step();
        var shown = Assert.IsType<Kiln.Scenes.Node>(dialog.Shown);
        Assert.Equal("1,99 €", shown.FindInDescendants("Price")!.GetComponent<Label>()!.Text);
        Assert.True(dialog.Press(button));
        // The first press has already answered and closed the dialog, so a further press returns
        // false and adds no second answer.
        Assert.False(dialog.Press("Buy"));
        Assert.Equal([new StoreDialogChoice(expected, code)], answers);
        Assert.Null(dialog.Shown);
    }
}

public sealed class StorePurchaseDialogOverBlockerTests : IDisposable
{
    private readonly Vessa.Tests.ui.windows.PopupRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_tap_reaches_the_dialog_while_the_purchase_flow_holds_the_touch_blocker_up()
    {
        // The blocker is opened before the dialog, the same order as in a purchase, where the
        // screen is locked before the store asks.
        _rig.Ui.Open<Wired.TouchBlockerController>();
        _rig.Host.Step();
        var dialog = new StorePurchaseDialog(() => _rig.Canvas!.Node);
        var answers = new List<StoreDialogChoice>();
        dialog.Ask("com.marrowlight.vessa.coins_small", "$0.99", answers.Add);
        _rig.Host.Step();
        Assert.True(_rig.Container.Resolve<Wired.TouchBlockerController>().IsOpen());

        // A click on the node, not a call to Press, so the tap has to get past the open blocker.
        _rig.Host.Click(dialog.Shown!.FindInDescendants("BuyButton")!);
        _rig.Host.Step(2);
        Assert.Equal([new StoreDialogChoice(StoreDialogAnswer.Buy, 0)], answers);
    }
}
