using System.Numerics;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// The stack of alert lines: each rendered alert adds a line made from the entry template at the
/// bottom of the stack, and a seventh pushes out the oldest. Lines stay until pushed out or cleared.
/// </summary>
public class AlertView : UIView<AlertView.ViewData>
{
    public const int MaxEntries = 6;

    /// <summary>One alert. A class without equality of its own: every alert is a new state, even with the same text.</summary>
    public sealed class ViewData
    {
        public string Title = string.Empty;
        public AlertType Type;
    }

    /// <summary>The template of one line; its root carries an <see cref="AlertEntry"/>.</summary>
    public Template? Prefab;
    public RectTransform? _alertTransform;
    private List<Node> _msg = [];
    private List<AlertEntry> _alerts = [];

    /// <summary>The lines' nodes, oldest first.</summary>
    public IReadOnlyList<Node> Messages => _msg;

    /// <summary>The lines' entries, oldest first.</summary>
    public IReadOnlyList<AlertEntry> Entries => _alerts;

    protected override void DoSetUp(IUIWindow? window)
    {
        _msg = [];
        _alerts = [];
    }

    public override void Render()
    {
        if (State != null && State.Type != AlertType.None) SetMessage(State.Title, State.Type);
    }

    public void SetMessage(string msgText, AlertType alertType)
    {
        if (_alerts.Count >= MaxEntries) DeleteHidenAlert();
        CreateNewAlert(msgText, alertType);
    }

    public void CreateNewAlert(string msgText, AlertType alertType)
    {
        if (Prefab == null || _alertTransform == null) return;
        var node = Node.Scene!.Instantiate(Prefab);
        node.SetParent(_alertTransform.Node, keepWorldPosition: true);
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalScale = Vector3.One;
        node.SetAsLastSibling();
        // A template line may be stored hidden; a shown alert is always visible.
        node.SetActive(true);
        var entry = node.GetComponent<AlertEntry>();
        if (entry != null)
        {
            _alerts.Add(entry);
            entry.SetMessage(msgText);
            entry.SetMessageType(alertType);
        }
        _msg.Add(node);
    }

    public void DeleteHidenAlert()
    {
        if (_msg.Count > 0)
        {
            var node = _msg[0];
            _msg.RemoveAt(0);
            KilnObject.Destroy(node);
        }
        if (_alerts.Count > 0)
        {
            var entry = _alerts[0];
            _alerts.RemoveAt(0);
            KilnObject.Destroy(entry);
        }
    }

    public void ClearMessages()
    {
        while (_msg.Count > 0) DeleteHidenAlert();
    }
}
