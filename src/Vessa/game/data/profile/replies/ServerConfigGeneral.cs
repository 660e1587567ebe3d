/*
 * Holds general server settings; being a struct, ServerConfig.General is never null.
 */
namespace Vessa.Configs.Data;

[Serializable]
public struct ServerConfigGeneral
{
    public int NextAttackTimerInMinutes;
}
