/*
 * Read-only list of scene visual types, holding EnemyPosition alone.
 */
namespace Vessa.Data;

public static class SceneVisualTypes
{
    public static readonly IReadOnlyList<SceneVisualType> Values = [SceneVisualType.EnemyPosition];
}
