/*
 * Pairs a mission index with its spins, a list that is null until set.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public class PyramidSpinData
{
    public int MissionIndex;
    public List<SpinResultBonus>? Spins;
}
