/*
 * Turns the toggle's on/off change into a call that carries an index, passing from OnValueChanged
 * through ValueChanged to the one listener held.
 */
using Kiln.Animation;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Controls;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A toggle that reports its index when it is switched on.</summary>
public class IndexedToggle : Toggle
{
    private Label? _label;
    private int _index;
    private Action<int>? _listener;
    private readonly Action<bool> _valueChanged;

    public IndexedToggle() => _valueChanged = ValueChanged;

    public void SetLabel(string label)
    {
        if (_label.IsAlive()) _label.TrySetText(label);
    }

    public int GetIndex() => _index;

    /// <summary>
    /// A later call replaces both the listener and the index, as only one pair is kept.
    /// </summary>
    public void AddListener(Action<int> listener, int index)
    {
        _listener = listener;
        _index = index;
        OnValueChanged.AddListener(_valueChanged);
    }

    public void RemoveListener()
    {
        _listener = null;
        OnValueChanged.RemoveListener(_valueChanged);
    }

    public void ValueChanged(bool value)
    {
        // Switching off is silent: when the choice moves from index 2 to 0, only 0 is reported.
        if (value) _listener?.Invoke(_index);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        _label = Node.GetComponentInChildren<Label>(includeInactive: true);
    }
}
