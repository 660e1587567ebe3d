using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// The attack, revenge and claim buttons of a chat or leaderboard row: one group shows by the record's
/// <see cref="ButtonActionType"/>. "Attack" objects stand for both the attack and the rewarded attack,
/// "revenge" ones for both revenges; the extra-coins texts show on the revenge kinds when the record
/// says the friend's hit earns extra. A view with a chat set and a base set shows the chat set for
/// the chat kinds and the base set otherwise.
/// </summary>
public class ActionButtonView : ObjectUIView<ActionButtonView.ViewData>
{
    public sealed class ViewData : IViewData, IDirty
    {
        public ButtonActionType Action;
        public bool Extra;
        public string ExtraCoinsText = string.Empty;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }
    }

    /// <summary>Which objects a kind shows.</summary>
    public readonly record struct Groups(bool Regular, bool Rewarded, bool Attack, bool Revenge, bool Claim, bool Chat);

    public Node? _regularGroup;
    public Node? _rewardedGroup;
    /// <summary>The attack and rewarded-attack objects.</summary>
    public Node?[] _attackObjects = [];
    /// <summary>The revenge and rewarded-revenge objects.</summary>
    public Node?[] _revengeObjects = [];
    public Node? _claimObject;
    public Label?[] _extraCoinsTexts = [];

    /// <summary>The base set, when the view also has a chat set.</summary>
    public Node? _baseSet;
    public Node? _chatSet;
    public Node? _chatRegular;
    public Node? _chatRewarded;
    public Node? _chatAttack;
    public Node? _chatRevenge;

    public static Groups GroupsOf(ButtonActionType action) => action switch
    {
        ButtonActionType.None => new Groups(false, false, false, false, false, false),
        ButtonActionType.Attack => new Groups(true, false, true, false, false, false),
        ButtonActionType.Revenge => new Groups(true, false, false, true, false, false),
        ButtonActionType.RewardedAttack => new Groups(false, true, true, false, false, false),
        ButtonActionType.RewardedRevenge => new Groups(false, true, false, true, false, false),
        ButtonActionType.ChatAttack => new Groups(true, false, true, false, false, true),
        ButtonActionType.ChatRevenge => new Groups(true, false, false, true, false, true),
        ButtonActionType.ChatRewardedAttack => new Groups(false, true, true, false, false, true),
        ButtonActionType.ChatRewardedRevenge => new Groups(false, true, false, true, false, true),
        ButtonActionType.Claim => new Groups(false, false, false, false, true, false),
        _ => new Groups(true, false, false, false, false, false),
    };

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        var groups = GroupsOf(state.Action);
        _regularGroup.TrySetActive(groups.Regular);
        _rewardedGroup.TrySetActive(groups.Rewarded);
        for (var i = 0; i < _attackObjects.Length; i++) _attackObjects[i].TrySetActive(groups.Attack);
        for (var i = 0; i < _revengeObjects.Length; i++) _revengeObjects[i].TrySetActive(groups.Revenge);
        _claimObject.TrySetActive(groups.Claim);
        var extra = groups.Revenge && state.Extra;
        for (var i = 0; i < _extraCoinsTexts.Length; i++)
        {
            var text = _extraCoinsTexts[i];
            text.TrySetSceneNodeActive(extra);
            if (extra) text.TrySetText(state.ExtraCoinsText);
        }
        if (_chatSet == null || _baseSet == null) return;
        _chatSet.TrySetActive(groups.Chat);
        _baseSet.TrySetActive(!groups.Chat);
        _chatRegular.TrySetActive(groups.Regular && !groups.Rewarded && !groups.Claim);
        _chatRewarded.TrySetActive(groups.Rewarded);
        _chatAttack.TrySetActive(groups.Attack);
        _chatRevenge.TrySetActive(groups.Revenge);
    }
}
