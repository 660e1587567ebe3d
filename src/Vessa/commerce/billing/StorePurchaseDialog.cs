using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using Platform;
using Vessa.UI;

namespace qmx.core.commerce;

/// <summary>
/// The simulated store's purchase sheet, drawn over everything on the main canvas: the product and its
/// price, and Buy, Cancel and Fail. It takes every touch until it is answered; it answers once.
/// </summary>
public sealed class StorePurchaseDialog : IStorePurchaseDialog
{
    public const string NodeName = "StorePurchaseDialog";
    /// <summary>The store's code for "an error happened" that the Fail button reports.</summary>
    public const int FailCode = 6;

    private static readonly Color ScreenColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color SheetColor = new(0.95f, 0.95f, 0.97f, 1f);
    private static readonly Color TextColor = new(0.1f, 0.1f, 0.12f, 1f);

    private readonly Func<Node?> _parent;

    /// <param name="parent">Where the dialog is drawn: the main canvas.</param>
    public StorePurchaseDialog(Func<Node?> parent) => _parent = parent;

    /// <summary>The sheet's place in the touch blocker's sorting layer: above the blocker.</summary>
    public const int SortingOrder = 100;

    /// <summary>The dialog on screen, or null.</summary>
    public Node? Shown { get; private set; }

    public void Ask(string sku, string price, Action<StoreDialogChoice> answer)
    {
        var parent = _parent();
        if (parent is null) { answer(StoreDialogChoice.Fail(FailCode)); return; }
        if (Shown is not null) KilnObject.Destroy(Shown);
        var answered = false;
        var sheet = new Node("Sheet") { Placement.Fill(30f, 280f, 30f, 280f), new Image { Color = SheetColor, RaycastTarget = true } };
        // The purchase flow holds its touch blocker up while the store asks: the sheet sorts above it, or nothing could answer.
        var root = new Node(NodeName)
        {
            Placement.Fill(),
            new Canvas { OverrideSorting = true, SortingLayerName = SortingLayer.TouchBlockerName, SortingOrder = SortingOrder },
            new Image { Color = ScreenColor, RaycastTarget = true },
            sheet,
        };
        sheet.Add(Text("Title", "Simulated store", 30f, 50f, 34));
        sheet.Add(Text("Product", sku, 100f, 80f, 26));
        sheet.Add(Text("Price", price, 190f, 50f, 34));
        void Choose(StoreDialogChoice choice)
        {
            if (answered) return;
            answered = true;
            KilnObject.Destroy(root);
            if (Shown == root) Shown = null;
            answer(choice);
        }
        sheet.Add(Button("Buy", -150f, new Color(0.2f, 0.55f, 0.3f, 1f), () => Choose(StoreDialogChoice.Buy)));
        sheet.Add(Button("Cancel", 0f, new Color(0.45f, 0.45f, 0.5f, 1f), () => Choose(StoreDialogChoice.Cancel)));
        sheet.Add(Button("Fail", 150f, new Color(0.7f, 0.25f, 0.2f, 1f), () => Choose(StoreDialogChoice.Fail(FailCode))));
        parent.Add(root);
        Shown = root;
    }

    /// <summary>Presses one of the dialog's buttons ("Buy", "Cancel", "Fail"); false when none is shown.</summary>
    public bool Press(string button)
    {
        var node = Shown?.FindChild("Sheet")?.FindChild(button + "Button");
        if (node?.GetComponent<ButtonDelegate>() is not { } delegateButton) return false;
        delegateButton.Callback.Invoke();
        return true;
    }

    private static Node Text(string name, string text, float top, float height, int size) =>
        new(name)
        {
            new Placement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -top), new Vector2(-40f, height)),
            new Label { Text = text, FontSize = size, Alignment = Kiln.Layout.TextAnchor.MiddleCenter, Wrap = true, Color = TextColor, RaycastTarget = false },
        };

    private static Node Button(string text, float x, Color color, Action pressed)
    {
        var button = new ButtonDelegate();
        button.AddListener(pressed);
        return new Node(text + "Button")
        {
            new Placement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 30f), new Vector2(140f, 64f)),
            new Image { Color = color, RaycastTarget = true },
            button,
            new Node("Title") { Placement.Fill(), new Label { Text = text, FontSize = 30, Alignment = Kiln.Layout.TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
        };
    }
}
