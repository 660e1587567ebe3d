/*
 * Lists popup display states; CanShow accepts values 2, 3 and 4.
 */
namespace Vessa.Data;

public enum PopupShowInfo
{
    NonExisting = 0,
    Hide = 1,
    Show = 2,
    ShowAsRegular = 3,
    ShowAsNotification = 4,
}
