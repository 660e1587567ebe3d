namespace Kiln.Controls;

/// <summary>How a control shows its state on its target graphic.</summary>
public enum Transition
{
    None,
    /// <summary>Tints the target graphic with the state's colour.</summary>
    ColorTint,
    /// <summary>Swaps the target image's sprite for the state's.</summary>
    SpriteSwap,
}
