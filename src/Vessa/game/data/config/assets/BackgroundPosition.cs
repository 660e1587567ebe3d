/*
 * Tells the background halves apart; None is the default value.
 */
namespace Vessa.Configs;

public enum BackgroundPosition
{
    None = 0,
    Top = 1,
    Bottom = 2,
}
