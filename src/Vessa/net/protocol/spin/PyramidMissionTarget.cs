/*
 * Pairs a mission type with the number that PyramidStageConfig sets as its target.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public struct PyramidMissionTarget
{
    public PyramidMissionType MissionType;
    public long NumericValue;
}
