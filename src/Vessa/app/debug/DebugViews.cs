/*
 * Holds the small reusable views from which the debug pages are put together. The interactive ones
 * share a pattern: DoSetUp stores the window, Render attaches one listener to the control, and the
 * listener sends an event through Send to the window's dispatcher. A private flag keeps repeated
 * renders from attaching the listener again. Listeners read State when they fire, so a later state
 * can change the event name without a new subscription. Views that display a value write it
 * without notifying, which keeps a render from looking like a user's edit.
 */
using Kiln.Controls;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.App;

/// <summary>Shared plumbing of the small debug views: the window they dispatch through.</summary>
public abstract class DebugViewBase<T> : UIView<T> where T : struct, IViewData
{
    /// <summary>
    /// Null until DoSetUp has run, and also when it is given no window.
    /// </summary>
    protected IUIWindow? Window;

    protected override void DoSetUp(IUIWindow? window) => Window = window;

    /// <summary>
    /// Drops the event silently when there is no window. The payload travels as an object, so
    /// structs and bools arrive boxed and a receiver has to cast to the exact type sent.
    /// </summary>
    protected void Send(object? data, string? eventName) => Window?.EventDispatcher.Dispatch(new UIEventArgs(data, null, eventName));
}

/// <summary>An input whose every edit is sent as text under <see cref="ViewData.EventName"/>.</summary>
public class DebugInputView : DebugViewBase<DebugInputView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string EventName;
        public string Count;
    }

    public InputField? _input;
    private bool _listening;

    /// <summary>
    /// Rewrites the field on every render, so whoever handles the event must put the edited text
    /// back into the state, or the next render replaces it with the old Count.
    /// </summary>
    public override void Render()
    {
        // Returns before the flag is set, so a render that comes once the input exists can still
        // attach the listener.
        if (!_input.IsAlive()) return;
        // Writing without notifying matters: a notifying write would send the edit event from
        // inside the render. A null Count, as in a default state, becomes empty text.
        _input!.SetTextWithoutNotify(State.Count ?? string.Empty);
        if (_listening) return;
        _listening = true;
        _input.OnValueChanged.AddListener(text => Send(text, State.EventName));
    }
}

/// <summary>An input and a button: the button sends {EventName, Count from the input}.</summary>
public class DebugInputButtonView : DebugViewBase<DebugInputButtonView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string EventName;
        public string Count;
    }

    public InputField? _input;
    public ButtonDelegate? _button;
    private bool _listening;

    /// <summary>
    /// Does nothing after the first successful pass and never writes Count into the input, so typed
    /// text survives later renders.
    /// </summary>
    public override void Render()
    {
        if (_listening || !_button.IsAlive()) return;
        _listening = true;
        // The input is read at the moment of the press. The payload is a fresh ViewData with
        // Disabled left false, and a missing input gives an empty Count.
        _button!.AddListener(() => Send(new ViewData { EventName = State.EventName, Count = _input?.Text ?? string.Empty }, State.EventName));
    }
}

/// <summary>Two inputs and a button sending both texts.</summary>
public class DebugMultipleInputView : DebugViewBase<DebugMultipleInputView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string EventName;
        public string FirstCount;
        public string SecondCount;
    }

    public InputField? _first, _second;
    public ButtonDelegate? _button;
    private bool _listening;

    public override void Render()
    {
        if (_listening || !_button.IsAlive()) return;
        _listening = true;
        // Both texts are read at the press and sent in one payload, so the receiver gets a
        // matching pair; a missing input counts as empty text.
        _button!.AddListener(() => Send(new ViewData { EventName = State.EventName, FirstCount = _first?.Text ?? "", SecondCount = _second?.Text ?? "" }, State.EventName));
    }
}

/// <summary>A toggle, an input and a button sending both.</summary>
public class DebugToggleNInputView : DebugViewBase<DebugToggleNInputView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string EventName;
        public string Count;
        public bool ToggleOn;
    }

    public InputField? _input;
    public Toggle? _toggle;
    public ButtonDelegate? _button;
    private bool _listening;

    public override void Render()
    {
        if (_listening || !_button.IsAlive()) return;
        _listening = true;
        // Sends the toggle's position as it is at the press. Flipping the toggle sends nothing by
        // itself, and a missing toggle counts as off.
        _button!.AddListener(() => Send(new ViewData { EventName = State.EventName, Count = _input?.Text ?? "", ToggleOn = _toggle?.IsOn ?? false }, State.EventName));
    }
}

/// <summary>A toggle showing <see cref="ViewData.ToggleOn"/>; a change is sent as the new bool.</summary>
public class DebugToggleView : DebugViewBase<DebugToggleView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string EventName;
        public bool ToggleOn;
    }

    public Toggle? _toggle;
    private bool _listening;

    /// <summary>
    /// Puts the toggle back to State.ToggleOn on every render, so a change lasts only if the
    /// event's receiver updates the state.
    /// </summary>
    public override void Render()
    {
        if (!_toggle.IsAlive()) return;
        // Without this quiet write a state that differs from the toggle would send a change event
        // that no user caused.
        _toggle!.SetIsOnWithoutNotify(State.ToggleOn);
        if (_listening) return;
        _listening = true;
        _toggle.OnValueChanged.AddListener(on => Send(on, State.EventName));
    }
}

/// <summary>A toggle showing the shield; a change is sent as "SHIELDED".</summary>
public class DebugToggleShielded : DebugViewBase<DebugToggleShielded.ViewData>
{
    /// <summary>
    /// Fixed here because this view's state carries no event name, unlike that of the other toggle.
    /// </summary>
    public const string ShieldedEvent = "SHIELDED";

    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public bool Shielded;
    }

    public Toggle? _toggle;
    private bool _listening;

    public override void Render()
    {
        if (!_toggle.IsAlive()) return;
        _toggle!.SetIsOnWithoutNotify(State.Shielded);
        if (_listening) return;
        _listening = true;
        _toggle.OnValueChanged.AddListener(on => Send(on, ShieldedEvent));
    }
}

/// <summary>The timed-event form: three inputs and two toggles sent together.</summary>
public class DebugEventView : DebugViewBase<DebugEventView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string EventName;
        public string Minutes;
        public string Type;
        public string Stage;
        public bool AddOn;
        public bool DeleteOthers;
    }

    public InputField? _minutes, _type, _stage;
    public Toggle? _addOn, _deleteOthers;
    public ButtonDelegate? _button;
    private bool _listening;

    /// <summary>
    /// Subscribes once to the button alone; editing the inputs or toggles sends nothing until it is
    /// pressed.
    /// </summary>
    public override void Render()
    {
        if (_listening || !_button.IsAlive()) return;
        _listening = true;
        // Collects the whole form at the press into one payload. Minutes and Stage stay text, so
        // the receiver has to parse them and cope with empty or non-numeric input.
        _button!.AddListener(() => Send(new ViewData
        {
            EventName = State.EventName, Minutes = _minutes?.Text ?? "", Type = _type?.Text ?? "", Stage = _stage?.Text ?? "",
            AddOn = _addOn?.IsOn ?? false, DeleteOthers = _deleteOthers?.IsOn ?? false,
        }, State.EventName));
    }
}

/// <summary>Shows a text.</summary>
public class DebugStatsView : UIView<DebugStatsView.ViewData>
{
    public struct ViewData : IViewData
    {
        public bool Disabled { get; set; }
        public string Text;
    }

    public Label? _text;

    /// <summary>
    /// Derives from UIView directly, as it sends no events and needs no window; each render just
    /// overwrites the label.
    /// </summary>
    public override void Render() => _text.TrySetText(State.Text);
}

/// <summary>Markers of the panel's layout with no behaviour of their own.</summary>
public class DebugSorvelView : Kiln.Scenes.Behaviour;

public class DebugKeyboardHelper : Kiln.Scenes.Behaviour;

public class DebugKeyboardShortcut : Kiln.Scenes.Behaviour;
