/*
 * Tells how a configuration request ended; an unset status means NotFound.
 */
namespace Vessa.Configs.Transport;

[Serializable]
public enum ClientConfigStatus
{
    NotFound = 0,
    Unchanged = 1,
    Changed = 2,
}
