/*
 * Ties a stage index to its mission target and its spin probabilities.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public struct PyramidStageConfig
{
    public int StageIndex;
    public PyramidMissionTarget Target;
    public PyramidSpinProb Probabilities;
}
