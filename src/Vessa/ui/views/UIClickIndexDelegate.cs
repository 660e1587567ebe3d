/*
 * Passes a click, from the pointer or a direct OnClick call, to the assigned delegate with the
 * current index.
 */
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.EventSystems;

namespace Vessa.UI;

/// <summary>Reports its <see cref="index"/> when clicked.</summary>
public class UIClickIndexDelegate : Behaviour, IPointerClickHandler
{
    public delegate void IndexDelegate(int index);

    public int index;

    public IndexDelegate? indexDelegate;

    public virtual void OnPointerClick(PointerEvent eventData) => OnClick();

    public void OnClick()
    {
        if (indexDelegate == null)
        {
            Log.Info("indexDelegate is null " + index);
            return;
        }
        // Code can call OnClick directly, so the enabled state is checked here; a disabled
        // component drops the click.
        if (IsActiveAndEnabled) indexDelegate(index);
    }
}
