using Kiln.Resources;

namespace Kiln.Controls;

/// <summary>The sprites a control's target image shows in its states (none: the image's own sprite).</summary>
public readonly record struct StateSprites(Sprite? HighlightedSprite, Sprite? PressedSprite, Sprite? SelectedSprite, Sprite? DisabledSprite);
