namespace qmx.core.ui;

/// <summary>A window that takes a view-data record from its controller and hands parts of it to its views.</summary>
public class UIWindowSimple<T> : BaseWindowSimple, ISetState<T>
{
    public virtual void SetState(T state) { }
}
