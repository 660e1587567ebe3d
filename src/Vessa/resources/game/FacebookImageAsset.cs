using Kiln.Resources;

namespace Vessa.Resources;

/// <summary>A user's profile picture: the id it belongs to and its texture.</summary>
public readonly record struct FacebookImageAsset(string FbID, Texture? Image);
