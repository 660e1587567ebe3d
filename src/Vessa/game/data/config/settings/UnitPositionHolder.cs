/*
 * Wraps the list of LevelSetup entries; Entries is null until filled.
 */
namespace Vessa.Data;

[Serializable]
public class UnitPositionHolder
{
    public List<LevelSetup> Entries = null!;
}
