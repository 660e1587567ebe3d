/*
 * Names the kinds of mission; an unset PyramidMissionTarget reads None.
 */
namespace sorvel_server.Common.Pyramid;

public enum PyramidMissionType
{
    None = 0,
    Coins = 1,
    Spin = 2,
    BonusWheel = 3,
}
