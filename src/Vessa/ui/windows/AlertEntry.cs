using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>One line of the alerts overlay: its label and the colour of each alert type, set on the template.</summary>
public class AlertEntry : Behaviour
{
    public Label? _messageTextField;
    public Color _normalColor = Color.White;
    public Color _warningColor = Color.White;
    public Color _errorColor = Color.White;

    public void SetMessage(string msgText) => _messageTextField.TrySetText(msgText);

    /// <summary>Writes the type's colour on every call; an unknown type keeps the template's colour.</summary>
    public void SetMessageType(AlertType alertType)
    {
        if (_messageTextField == null) return;
        switch (alertType)
        {
            case AlertType.Normal: _messageTextField.Color = _normalColor; break;
            case AlertType.Warning: _messageTextField.Color = _warningColor; break;
            case AlertType.Error: _messageTextField.Color = _errorColor; break;
        }
    }
}
