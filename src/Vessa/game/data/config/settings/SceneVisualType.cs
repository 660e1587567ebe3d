/*
 * Kinds of scene visual, the key LevelSetup.GetVisualEntry searches by; the values are not
 * contiguous.
 */
namespace Vessa.Data;

public enum SceneVisualType
{
    None = 0,
    EnemyPosition = 2,
    BuildingPosition = 4,
}
