/*
 * Holds a player's stage, progress and coins spent, sent within PyramidRequestData.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public struct PlayerStageData
{
    public int StageIndex;
    public long Progress;
    public long CoinsSpent;
}
