using Kiln.Resources;
using Vessa.Wallet;

namespace Vessa.Resources;

/// <summary>A sprite found in a sheet, with the address it was asked for by.</summary>
public readonly record struct SpriteSheetSprite(SpriteSheetAddress Address, Sprite Sprite);
