namespace Vessa.UI;

/// <summary>Names a pressed button on the signal bus (the tutorial's views fire it; the button component never does).</summary>
public sealed class PressedButtonSignal
{
    public readonly string Button;

    public PressedButtonSignal(string button) => Button = button;
}
