/*
 * Gathers player state, bet, rewards and stage settings; both PlayerStageData and StageConfig
 * carry a StageIndex.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public struct PyramidRequestData
{
    public PlayerStageData PlayerStageData;
    public long BetValue;
    public PyramidSpinRewards Rewards;
    public PyramidStageConfig StageConfig;
}
