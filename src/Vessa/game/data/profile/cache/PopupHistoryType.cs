/*
 * Numbers the popup kinds; PopupHistoryTarget compares and hashes by this value.
 */
namespace Vessa.Data;

public enum PopupHistoryType
{
    None = 0,
    InviteFriends = 1,
}
