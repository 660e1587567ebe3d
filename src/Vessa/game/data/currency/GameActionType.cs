/*
 * Kinds of action; those GameActionService does not match, such as Chest, get false and an empty
 * context.
 */
namespace Vessa.Wallet;

public enum GameActionType
{
    None = 0,
    Unit = 1,
    Chest = 2,
    OpenUI = 3,
    Tumbo = 4,
    TreeOfLife = 5,
    Sorvel = 6,
    Puzzle = 7,
    Shield = 8,
    Wanted = 9,
}
