using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Rendering;

/// <summary>One vertex of UI geometry: world position (y-up, origin bottom left), texture coordinate
/// (0..1, v = 0 at the texture's top row, as its pixels are stored) and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Rgba32 Color);
