using Kiln.Controls;
using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Navigation;

/// <summary>An arrow placed and rotated by its record, drawn in the sorting order the record gives.</summary>
public sealed class TutorialArrowView : UIView<TutorialArrowView.ViewData>
{
    public record struct ViewData(bool Disabled, ObjectPosition Position, int Order, bool OverrideSorting) : IViewData;

    public Canvas? _canvas;

    public override void Render()
    {
        Transform.LocalEulerAngles = State.Position.Rotation;
        TutorialViewPlacement.Apply(this, State.Position);
        TutorialSorting.Apply(_canvas, State.OverrideSorting, State.Order);
    }
}

/// <summary>A highlight frame placed by its record, drawn in the sorting order the record gives.</summary>
public sealed class TutorialHighlightView : UIView<TutorialHighlightView.ViewData>
{
    public record struct ViewData(bool Disabled, ObjectPosition Position, int Order, bool OverrideSorting) : IViewData;

    public Canvas? _canvas;

    public override void Render()
    {
        TutorialViewPlacement.Apply(this, State.Position);
        TutorialSorting.Apply(_canvas, State.OverrideSorting, State.Order);
    }
}

/// <summary>The grey-out layer, optionally with the slot machine lifted above it.</summary>
public sealed class TutorialGrayView : UIView<TutorialGrayView.ViewData>
{
    public record struct ViewData(bool Disabled, int Order, bool OverrideSorting, bool HighlightSorvel) : IViewData;

    public Canvas? _canvas;
    public Node? _sorvelHighlight;

    public override void Render()
    {
        _sorvelHighlight?.SetActive(State.HighlightSorvel);
        TutorialSorting.Apply(_canvas, State.OverrideSorting, State.Order);
    }
}

internal static class TutorialSorting
{
    public static void Apply(Canvas? canvas, bool overrideSorting, int order)
    {
        if (canvas == null) return;
        canvas.OverrideSorting = overrideSorting;
        canvas.SortingOrder = order;
    }
}

/// <summary>The base of the welcome, auto-spin and offer screens: finds its window when created and reports "TUTORIAL CALLBACK" through it.</summary>
public abstract class TutorialView<T> : UIView<T>
{
    public const string Callback = "TUTORIAL CALLBACK";

    private IUIWindow? _window;

    protected override void OnCreate() => _window = FindWindow();

    /// <summary>Dispatches "TUTORIAL CALLBACK" with no data and no event type.</summary>
    public void FinishedCallback() => (_window ?? FindWindow())?.EventDispatcher.Dispatch(new UIEventArgs(null, null, Callback));
}

/// <summary>The auto-spin hint: a popup whose button names the record's callback on the signal bus.</summary>
public sealed class TutorialAutospinView : TutorialView<TutorialAutospinView.ViewData>
{
    public record struct ViewData(bool Disabled, string? Title, string? SubTitle, bool Button, string? Callback) : IViewData;

    [Inject(Optional = true)] private SignalBus? _signals = null;

    public Node? _popup;
    public Label? _text;
    public Label? _subText;
    public Button? _button;
    public Graphic? _background;

    protected override void OnCreate()
    {
        base.OnCreate();
        _button?.OnClick.AddListener(PressedButton);
    }

    public override void Render()
    {
        _popup?.SetActive(true);
        if (_text != null) _text.Text = State.Title ?? string.Empty;
        if (_subText != null) _subText.Text = State.SubTitle ?? string.Empty;
        _button?.Node.SetActive(State.Button);
        // With a button the background catches touches; without one they go through to the game.
        if (_background != null) _background.RaycastTarget = State.Button;
    }

    public void PressedButton()
    {
        _popup?.SetActive(false);
        if (_background != null) _background.RaycastTarget = false;
        if (!string.IsNullOrEmpty(State.Callback)) _signals?.Fire(new PressedButtonSignal(State.Callback));
    }
}

/// <summary>The offer hint: a text and a button that asks for the next step.</summary>
public sealed class TutorialTolPopupView : TutorialView<TutorialTolPopupView.ViewData>
{
    public const string NextStep = "TutorialNextStep";

    public record struct ViewData(bool Disabled, string? Text) : IViewData;

    [Inject(Optional = true)] private SignalBus? _signals = null;

    public Label? _text;
    public Button? _button;

    protected override void OnCreate()
    {
        base.OnCreate();
        _button?.OnClick.AddListener(() => _signals?.Fire(new PressedButtonSignal(NextStep)));
    }

    public override void Render()
    {
        if (_text != null) _text.Text = State.Text ?? string.Empty;
    }
}

/// <summary>The welcome screen: a title and a subtitle.</summary>
public sealed class TutorialWelcomeView : TutorialView<TutorialWelcomeView.ViewData>
{
    public record struct ViewData(bool Disabled, string? Title, string? SubTitle) : IViewData;

    public Label? _text;
    public Label? _subText;

    public override void Render()
    {
        if (_text != null) _text.Text = State.Title ?? string.Empty;
        if (_subText != null) _subText.Text = State.SubTitle ?? string.Empty;
    }
}
