/*
 * Kinds of tutorial step; PopupAndPointer is its own value, so an equality test for Popup misses
 * it.
 */
namespace Vessa.Configs;

public enum TutorialStepType
{
    None = 0,
    Popup = 1,
    Pointer = 2,
    PopupAndPointer = 3,
    Hidden = 4,
}
