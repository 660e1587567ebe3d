namespace Vessa.UI;

/// <summary>What a row's action button does: the base kinds, their chat twins and the daily claim.</summary>
public enum ButtonActionType
{
    None = 0,
    Attack = 1,
    Revenge = 2,
    RewardedAttack = 3,
    RewardedRevenge = 4,
    ChatAttack = 5,
    ChatRevenge = 6,
    ChatRewardedAttack = 7,
    ChatRewardedRevenge = 8,
    Claim = 9,
}
