using System.Collections;
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.Time;
using Kiln.Injection;
using qmx.core.pools;
using qmx.core.ui;
using Vessa.App;

namespace Wired;

/// <summary>
/// The concrete base of every window: it receives its controller from the container and binds to
/// it, sets up its elements once at creation, and relays its life to the controller (enable: open;
/// start and every frame: update; disable: close and the close report in a later frame). It closes
/// with a short animation when the template gives it an animator, and creates child views from
/// templates on demand.
/// </summary>
public abstract class WiredWindow<TController, TState> : AWiredWindow<TState>, IEnableUpdate
    where TController : WiredController<TState>
{
    public const string CloseTrigger = "Close";

    /// <summary>Game time the "Close" animation has before the window hides.</summary>
    public const float CloseAnimationSeconds = 0.1f;

    private TController? _controller;
    private Animator? _subAnimator;

    /// <summary>Whether the per-frame relay reaches the controller.</summary>
    protected bool UpdateEnabled = true;

    [Inject] private DiContainer _diContainer = null!;
    [Inject] private AsyncProcessor _async = null!;

    private Routine? _coroutine;
    private bool _closePending;
    private readonly Action _deferredClose;

    protected WiredWindow() => _deferredClose = RunDeferredClose;

    /// <summary>The injection point of the controller: binds this window to it.</summary>
    [Inject]
    public TController Controller
    {
        set
        {
            _controller = value;
            Active = Node.ActiveSelf;
            value.BindWindow(this);
        }
    }

    /// <summary>Plays the close animation; set by the window template. Its presence alone makes closing animated.</summary>
    public Animator? SubAnimator
    {
        get => _subAnimator;
        set => _subAnimator = value;
    }

    public sealed override bool CheckIfHasAnimator() => _subAnimator.IsAlive();

    public sealed override void CloseWithAnimation()
    {
        if (CheckIfHasAnimator()) StartAnimation();
        else OnAnimtionDone();
    }

    public sealed override void Close()
    {
        KillAnimation();
        SetActive(false);
    }

    public void EnableUpdate(bool state) => UpdateEnabled = state;

    /// <summary>Runs once, when the component is created; the base sets up the window's elements.</summary>
    protected virtual void OnWindowCreated() => InitializeChildren();

    protected sealed override void OnCreate()
    {
        if (_controller == null) Log.Error($"{GetType().Name} on '{Node.GetPath()}' :: created without a controller, its life reaches no one");
        OnWindowCreated();
    }

    protected sealed override void OnEnable()
    {
        // A disable earlier in this frame still owes its close: run it now, so the controller
        // never sees the close of a visit after the open of the next one.
        if (_closePending) RunPendingClose();
        _controller?.OnOpen();
    }

    protected sealed override void OnStart() => _controller?.OnUpdate();

    protected sealed override void OnUpdate()
    {
        if (UpdateEnabled) _controller?.OnUpdate();
    }

    protected sealed override void OnDisable()
    {
        // The engine stops this component's routines when it is disabled: forget a close routine
        // that can no longer finish, or every later animated close would wait on it.
        _coroutine = null;
        _closePending = true;
        _async.DelayToNextFrame(_deferredClose);
    }

    /// <summary>Showing the window again cancels an animated close that is still waiting.</summary>
    protected sealed override void OnSettingActive(bool state)
    {
        if (state) KillAnimation();
    }

    /// <summary>
    /// Makes sure a view exists for an enabled record, creating it from the template at
    /// <paramref name="resourcePath"/> under <paramref name="parent"/> when needed (at sibling
    /// position <paramref name="childIndex"/> unless -1) and setting up its elements with this
    /// window, then hands it the record. False, with nothing created, for a disabled record and no
    /// view, or when the view cannot be made.
    /// </summary>
    protected bool SetSpawnableState<TViewState, TView>(TViewState state, string resourcePath, RectTransform parent, ref TView? uiView, int childIndex)
        where TViewState : IViewData
        where TView : UIView<TViewState>
    {
        if (!uiView.IsAlive())
        {
            if (state.Disabled) return false;
            if (!TrySpawn(resourcePath, parent, childIndex, out uiView)) return false;
        }
        uiView!.SetState(state);
        return true;
    }

    private bool TrySpawn<TView>(string resourcePath, RectTransform parent, int childIndex, out TView? view) where TView : Component
    {
        view = null;
        if (!_diContainer.TryResolve<BuiltinResources>(out var resources) || !resources.TryLoad<Template>(resourcePath, out var template))
        {
            Log.Error($"{GetType().Name}.SetSpawnableState :: no view template at '{resourcePath}'");
            return false;
        }
        var node = parent.Node.Scene!.Instantiate(template, parent.Node);
        if (childIndex != -1) node.SiblingIndex = childIndex;
        view = node.GetComponent<TView>();
        if (view == null)
        {
            Log.Error($"{GetType().Name}.SetSpawnableState :: the template at '{resourcePath}' has no {typeof(TView).Name} on its root");
            KilnObject.Destroy(node);
            return false;
        }
        var elements = ListPool<IWindowElement>.Allocate();
        node.GetComponentsInChildren(elements, includeInactive: true);
        for (var i = 0; i < elements.Count; i++) elements[i].SetUp(this);
        ListPool<IWindowElement>.Free(elements);
        return true;
    }

    private void StartAnimation()
    {
        if (_coroutine != null) return;
        if (!IsActiveAndEnabled)
        {
            // Not running, so no routine could play out the wait: hide at once.
            OnAnimtionDone();
            return;
        }
        _subAnimator!.SetTrigger(CloseTrigger);
        _coroutine = StartRoutine(AnimationRoutine());
    }

    private void KillAnimation()
    {
        if (_coroutine == null) return;
        StopRoutine(_coroutine);
        _coroutine = null;
    }

    private IEnumerator AnimationRoutine()
    {
        yield return Wait.Seconds(CloseAnimationSeconds);
        OnAnimtionDone();
    }

    private void OnAnimtionDone() => Close();

    private void RunDeferredClose()
    {
        if (_closePending) RunPendingClose();
    }

    private void RunPendingClose()
    {
        _closePending = false;
        if (_controller == null) return;
        _controller.OnClose();
        _controller.CloseCallback();
    }
}
