using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A text field: each render writes the record's text (without notifying, so a render raises no echo
/// of itself), enables or disables the field and replaces the listeners that send every change of
/// the text as <c>EventName</c> and a selection as <c>SelectEvent</c>. The events carry no type.
/// </summary>
public class SimpleUiInput : UIView<SimpleUiInput.ViewData>
{
    public struct ViewData : IViewData
    {
        public string EventName;
        public string SelectEvent;
        public string Text;
        public bool InputDisabled;

        /// <summary>Raised by owners that must push an unchanged text again; never read by the view.</summary>
        public int Dirty;

        public bool Disabled { get; set; }
    }

    public InputField? _input;

    private IUIWindow? _window;
    private readonly Action<string> _onValueChanged;
    private readonly Action<string> _onSelected;

    public SimpleUiInput()
    {
        _onValueChanged = OnValueChanged;
        _onSelected = OnSelected;
    }

    public override void Render()
    {
        if (!_input.IsAlive()) return;
        var state = State;
        _input!.SetTextWithoutNotify(state.Text ?? string.Empty);
        _input.Enabled = !state.InputDisabled;
        var window = FindWindow();
        if (window == null) return;
        _window = window;
        _input.OnValueChanged.RemoveAllListeners();
        _input.OnValueChanged.AddListener(_onValueChanged);
        if (string.IsNullOrEmpty(state.SelectEvent)) return;
        _input.OnSelected.RemoveAllListeners();
        _input.OnSelected.AddListener(_onSelected);
    }

    private void OnValueChanged(string text) => _window?.EventDispatcher.Dispatch(new UIEventArgs(text, null, State.EventName));

    private void OnSelected(string _) => _window?.EventDispatcher.Dispatch(new UIEventArgs(null, null, State.SelectEvent));
}
