using Kiln.Scenes;
using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>
/// A fixed row of child views filled in order from a list: a longer list is cut, a shorter one hides
/// the spare views. It never scrolls, recycles, creates or destroys a view, and keeps no copy of the
/// list: the records live on as the states of the child views.
/// </summary>
public class UIGroupView<T> : Behaviour, IGroupView<T>
{
    /// <summary>The child views in display order; each must be a typed view over <typeparamref name="T"/>.</summary>
    public List<UIView> Elements = [];

    protected IUIWindow? Window;

    protected bool Active;

    public bool IsDirty { get; protected set; }

    public virtual void SetState(List<T>? viewDatas)
    {
        if (viewDatas == null || viewDatas.Count == 0)
        {
            // The elements keep their states and visibility; a later list shows the group again.
            this.TrySetSceneNodeActive(false);
            return;
        }
        this.TrySetSceneNodeActive(true);
        var elements = Elements;
        for (var i = viewDatas.Count; i < elements.Count; i++) elements[i].SetActive(false);
        for (var i = 0; i < viewDatas.Count && i < elements.Count; i++)
        {
            var element = elements[i];
            var state = viewDatas[i];
            // The element's own SetState hides it for a disabled record; only a shown record's
            // node flag is written here, so its Active flag stays as it was.
            ((ISetState<T>)element).SetState(state);
            if (element.IsAlive() && !(state is IViewData { Disabled: true })) element.TrySetSceneNodeActive(true);
        }
    }

    public bool IsActive() => Active;

    public void SetActive(bool state)
    {
        Active = state;
        if (IsDirty) Render();
        Node.SetActive(state);
    }

    public virtual void Render() { }

    public virtual void SetUp(IUIWindow? window) => Window = window;

    public virtual void Update() { }

    public virtual void Unload(IUIWindow? window) { }
}
