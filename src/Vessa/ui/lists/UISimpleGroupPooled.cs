using qmx.core.extensions;

namespace qmx.core.ui;

/// <summary>
/// A pooled list over a plain list that shows its start as soon as it is bound. With
/// <see cref="PooledScrollSettings.Inverse"/> the caller's list is reversed in place (so binding the same
/// list again restores its order) and the formerly last record is shown at the start.
/// </summary>
public class UISimpleGroupPooled<T> : UIPooledGroupViewBase<T>
{
    public override void SetState(List<T>? viewDatas)
    {
        States = viewDatas;
        if (!Settings.Inverse)
        {
            Focus(0);
            return;
        }
        ListExtensions.Reverse(viewDatas);
        // Inverse counts from the end, so the last index is the start of the reversed list. An empty
        // list is left alone: its views keep what they showed.
        if (viewDatas is { Count: > 0 }) Focus(viewDatas.Count - 1);
    }
}
