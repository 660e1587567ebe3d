using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A minus and a plus button around a label. Both send a copy of the whole record and differ only in
/// the subtype; the controller answers with a record carrying the new selection text.
/// </summary>
public class SimpleUiPlusMinusButton : UIView<SimpleUiPlusMinusButton.ViewData>
{
    public struct ViewData : IViewData
    {
        public string MinusEventId;
        public string PlusEventId;
        public string SelectionText;
        public bool Disabled { get; set; }

        public ViewData(string minusEventId, string plusEventId, string selectionText, bool disabled)
        {
            MinusEventId = minusEventId;
            PlusEventId = plusEventId;
            SelectionText = selectionText;
            Disabled = disabled;
        }
    }

    public ButtonDelegate? _minus;
    public ButtonDelegate? _plus;
    public Label? _selection;

    private readonly Action _onClickMinus;
    private readonly Action _onClickPlus;

    public SimpleUiPlusMinusButton()
    {
        _onClickMinus = OnClickMinus;
        _onClickPlus = OnClickPlus;
    }

    public override void Render()
    {
        _selection.TrySetText(State.SelectionText);
        Rebind(_minus, _onClickMinus);
        Rebind(_plus, _onClickPlus);
    }

    public void OnClickMinus() => Send(State.MinusEventId);

    public void OnClickPlus() => Send(State.PlusEventId);

    private void Send(string subtype)
    {
        var window = FindWindow();
        if (window == null) return;
        window.EventDispatcher.Dispatch(new UIEventArgs(State, null, subtype));
    }

    private static void Rebind(ButtonDelegate? button, Action listener)
    {
        if (!button.IsAlive()) return;
        button!.RemoveListener(listener);
        button.AddListener(listener);
    }
}
