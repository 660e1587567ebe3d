using Kiln.Injection;
using Kiln.Signals;
using Vessa.App;
using Wired;

namespace Vessa.UI;

/// <summary>
/// Decides when popups and sub-popups appear. At most one popup and one sub-popup are shown, each in
/// its own slot. Popups wait in a queue by priority and the next one opens only when both slots are
/// empty and the last closed popup or sub-popup has reported that its window finished closing (a
/// <see cref="ScreenChangedSignal"/> with OnClose true). Sub-popups open at once. Every open and
/// close plays the popup sounds and keeps the dim background in step through one listener.
/// Main thread only; a close report may arrive, and the next popup open, inside <see cref="Close"/>.
/// </summary>
public class PopupOrchestrator : IInitializable
{
    private readonly UiPrefabData _prefabData;
    private readonly IAudioController _audioController;
    private readonly SignalBus _signal;
    private readonly List<ShowData> _queue = new();

    private ShowData _currentPopupData;
    private ShowData _currentSubPopupData;
    private Action<bool>? _backgroundCallback;

    // The kind whose close was started and whose close report has not arrived; None when none.
    private UiPrefabType _lastClosingPopup = UiPrefabType.None;
    private UiPrefabType _lastClosingSubPopup = UiPrefabType.None;

    public PopupOrchestrator(UiPrefabData prefabData, IAudioController audioController, SignalBus signal)
    {
        _prefabData = prefabData;
        _audioController = audioController;
        _signal = signal;
        _signal.DeclareSignal<ScreenChangedSignal>();
        _signal.DeclareSignal<Social.OnAccountSwitch>();
    }

    /// <summary>Set by the attack screen while an attack runs; read by the tutorial and the victim header.</summary>
    public bool AttackingState { get; set; }

    public UiPrefabType CurrentPopup => _currentPopupData.Type();

    public IWiredController? CurrentController => _currentPopupData.Controller;

    public UiPrefabType CurrentSubPopup => _currentSubPopupData.Type();

    public IWiredController? CurrentSubController => _currentSubPopupData.Controller;

    public bool HasPopup() => CurrentPopup != UiPrefabType.None;

    public bool HasSubPopup() => CurrentSubPopup != UiPrefabType.None;

    public bool HasAnyPopupUp() => HasPopup() || HasSubPopup();

    internal bool HasNextPopup() => _queue.Count > 0;

    public bool IsPopup(UiPrefabType type) => _prefabData.Popups.Contains(type);

    public bool IsSubPopup(UiPrefabType type) => _prefabData.SubPopups.Contains(type);

    /// <summary>No close is pending and both slots are empty; the queue is not consulted.</summary>
    public bool IsClear() => _lastClosingPopup == UiPrefabType.None && _lastClosingSubPopup == UiPrefabType.None && !HasAnyPopupUp();

    /// <summary>The popup slot holds <paramref name="type"/> or a queued request has it; the sub-popup slot is not consulted.</summary>
    public bool ActiveOrQueued(UiPrefabType type)
    {
        if (CurrentPopup == type) return true;
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Type() == type) return true;
        }
        return false;
    }

    /// <summary>Queues a popup (a second request of a queued kind is dropped with its parameters) or opens a sub-popup at once.</summary>
    public void AddPopup(ShowData data)
    {
        var type = data.Type();
        if (type == UiPrefabType.None) return;
        if (IndexInQueue(type) >= 0)
        {
            OpenNext();
            return;
        }
        if (type == CurrentSubPopup) return;
        if (IsSubPopup(type))
        {
            // A sub-popup of another kind takes the slot: the shown one is closed first, or its
            // window would stay open with nothing left that could close it.
            if (HasSubPopup()) CloseSubPopupForTakeover(data);
            Open(data, subPopup: true);
            return;
        }
        _queue.Add(data);
        SortList();
        OpenNext();
    }

    /// <summary>Starts closing a popup or sub-popup; its slot is emptied whatever it holds, and the queue waits for its close report.</summary>
    public void Close(IWiredController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        var type = controller.PrefabType;
        var subPopup = IsSubPopup(type);
        if (!subPopup && !IsPopup(type)) return;
        _audioController.PlayPopupSound(true);
        _audioController.TuneUpThemeSound();
        if (subPopup)
        {
            _lastClosingSubPopup = type;
            _currentSubPopupData = default;
        }
        else
        {
            _lastClosingPopup = type;
            _currentPopupData = default;
        }
        // The marker is set first: a window that is not open reports inside this call.
        controller.Close();
    }

    /// <summary>Forgets a popup or sub-popup whose window is not open; a queued request stays.</summary>
    public void ClearPopup(UiPrefabType type)
    {
        var subPopup = IsSubPopup(type);
        if (!subPopup && !IsPopup(type)) return;
        if (IndexInQueue(type) >= 0) return;
        if (subPopup && type == CurrentSubPopup)
        {
            _lastClosingSubPopup = UiPrefabType.None;
            _currentSubPopupData = default;
        }
        else if (type == CurrentPopup)
        {
            _lastClosingPopup = UiPrefabType.None;
            _currentPopupData = default;
        }
        CheckBackGround();
        // An emptied slot may be all that held a waiting popup back; no close report will come for it.
        OpenNext();
    }

    /// <summary>Closes the shown sub-popup, else the shown popup; with the back key, protected kinds stay.</summary>
    public void CloseCurrent(bool withBackButton)
    {
        if (IsClear())
        {
            _backgroundCallback?.Invoke(false);
            return;
        }
        var slot = HasSubPopup() ? _currentSubPopupData : _currentPopupData;
        if (withBackButton && _prefabData.NonBackClosable.Contains(slot.Type())) return;
        if (slot.Controller != null) Close(slot.Controller);
        else _backgroundCallback?.Invoke(false);
    }

    /// <summary>Drops the queue and any pending close; shown windows stay shown and recorded.</summary>
    public void ClearAll()
    {
        _queue.Clear();
        _lastClosingPopup = UiPrefabType.None;
        _lastClosingSubPopup = UiPrefabType.None;
        _backgroundCallback?.Invoke(false);
    }

    /// <summary>Tells the background whether anything is shown or closing, unless the popup slot's kind goes without it.</summary>
    public void CheckBackGround()
    {
        if (_backgroundCallback == null || _prefabData.WithoutBackground.Contains(CurrentPopup)) return;
        _backgroundCallback(!IsClear());
    }

    /// <summary>Sets the one background listener, replacing any earlier one.</summary>
    public void AddBackgroundListener(Action<bool> listener) => _backgroundCallback = listener;

    public void RemoveBackgroundListener() => _backgroundCallback = null;

    public void Initialize()
    {
        _signal.Subscribe<ScreenChangedSignal>(OnScreenChanged);
        _signal.Subscribe<Social.OnAccountSwitch>(_ => OnAccountSwitch());
    }

    internal void OpenNext()
    {
        if (_lastClosingPopup != UiPrefabType.None || _lastClosingSubPopup != UiPrefabType.None) return;
        if (_queue.Count == 0 || HasPopup() || HasSubPopup()) return;
        var next = _queue[0];
        _queue.RemoveAt(0);
        if (next.Type() == UiPrefabType.None) CheckBackGround();
        else Open(next, subPopup: false);
    }

    internal void Open(ShowData next, bool subPopup)
    {
        if (subPopup) _currentSubPopupData = next;
        else _currentPopupData = next;
        _audioController.PlayPopupSound(false);
        _audioController.TuneDownThemeSound();
        // Drawn over every other window under the same parent.
        if (next.Controller != null && next.Controller.TryGetTransform(out var transform)) transform.Node.SetAsLastSibling();
        next.Open();
        if (_backgroundCallback != null && !_prefabData.WithoutBackground.Contains(CurrentPopup)) _backgroundCallback(true);
        _signal.Fire(new ScreenChangedSignal(UiPrefabType.None, false));
    }

    /// <summary>Puts the last-listed kinds at the head: among waiting popups the highest priority opens first.</summary>
    internal void SortList()
    {
        if (_queue.Count == 0) return;
        var popups = _prefabData.Popups;
        for (var p = 0; p < popups.Count; p++)
        {
            var at = IndexInQueue(popups[p]);
            if (at < 0) continue;
            var entry = _queue[at];
            _queue.RemoveAt(at);
            _queue.Insert(0, entry);
        }
    }

    internal void OnScreenChanged(ScreenChangedSignal signal)
    {
        if (!signal.OnClose) return;
        if (_lastClosingPopup == UiPrefabType.None && _lastClosingSubPopup == UiPrefabType.None) return;
        // By value, None included: a report of kind None matches the marker that is not set.
        if (signal.Type == _lastClosingPopup)
        {
            _lastClosingPopup = UiPrefabType.None;
            if (_lastClosingSubPopup == signal.Type) _lastClosingSubPopup = UiPrefabType.None;
        }
        else if (signal.Type == _lastClosingSubPopup) _lastClosingSubPopup = UiPrefabType.None;
        else return;
        if (!_prefabData.WithoutBackground.Contains(CurrentPopup)) _backgroundCallback?.Invoke(!IsClear());
        OpenNext();
    }

    internal void OnAccountSwitch() => ClearAll();

    /// <summary>
    /// The close of <see cref="Close"/> for the shown sub-popup, with the newcomer already holding the
    /// slot: an immediate close report then cannot open a queued popup ahead of it.
    /// </summary>
    private void CloseSubPopupForTakeover(ShowData newcomer)
    {
        var earlier = _currentSubPopupData;
        _currentSubPopupData = newcomer;
        _audioController.PlayPopupSound(true);
        _audioController.TuneUpThemeSound();
        _lastClosingSubPopup = earlier.Type();
        earlier.Controller!.Close();
    }

    private int IndexInQueue(UiPrefabType type)
    {
        for (var i = 0; i < _queue.Count; i++)
        {
            if (_queue[i].Type() == type) return i;
        }
        return -1;
    }
}
