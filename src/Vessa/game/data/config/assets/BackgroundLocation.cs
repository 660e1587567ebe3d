/*
 * Tells home from enemy backgrounds; a default BackgroundID holds None.
 */
namespace Vessa.Configs;

public enum BackgroundLocation
{
    None = 0,
    Home = 1,
    Enemy = 2,
}
