using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// Lifts its canvas above the touch blocker (order 999 on "TouchBlocker") while a matching
/// <see cref="ChangeSortingSignal"/> is on, for example the coin display while reward coins fly into
/// it, and puts back the sorting it recorded at its first enabling when the signal goes off. It
/// listens only while enabled.
/// </summary>
public class SimpleUiSortingChanger : ObjectUIView<SimpleUiSortingChanger.ViewData>
{
    public const int RaisedSortingOrder = 999;
    public const string RaisedSortingLayer = SortingLayer.TouchBlockerName;

    public enum Type
    {
        None = 0,
        CoinsDisplay = 1,
    }

    public sealed class ViewData
    {
        public Type Type;
    }

    [Inject(Optional = true)] public SignalBus? _signals;

    public Canvas? _canvas;

    private bool _initialized;
    private int _defaultSortingOrder;
    private bool _defaultOverrideSorting;
    private string _defaultSortingLayerName = string.Empty;
    private readonly Action<ChangeSortingSignal> _onSortingNeeded;

    public SimpleUiSortingChanger() => _onSortingNeeded = OnSortingNeeded;

    public override void Render() { }

    public void OnSortingNeeded(ChangeSortingSignal signal)
    {
        if (State == null || signal.Type != State.Type || !_canvas.IsAlive()) return;
        _canvas!.SortingOrder = signal.On ? RaisedSortingOrder : _defaultSortingOrder;
        _canvas.OverrideSorting = signal.On || _defaultOverrideSorting;
        _canvas.SortingLayerName = signal.On ? RaisedSortingLayer : _defaultSortingLayerName;
    }

    protected override void OnEnable()
    {
        if (!_initialized && _canvas.IsAlive())
        {
            _defaultOverrideSorting = _canvas!.OverrideSorting;
            _defaultSortingOrder = _canvas.SortingOrder;
            _defaultSortingLayerName = _canvas.SortingLayerName;
            _initialized = true;
        }
        _signals?.Subscribe(_onSortingNeeded);
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        _signals?.Unsubscribe(_onSortingNeeded);
        base.OnDisable();
    }
}
