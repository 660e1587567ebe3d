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

    /// <summary>Which objects one action type shows.</summary>
    public readonly record struct Faces(bool Regular, bool Rewarded, bool Attack, bool Revenge, bool Claim, bool Chat);

    public Node? _regularGroup;
    public Node? _rewardedGroup;
    /// <summary>The attack and rewarded-attack objects.</summary>
    public Node?[] _attack = [];
    /// <summary>The revenge and rewarded-revenge objects.</summary>
    public Node?[] _revenge = [];
    public Node? _claim;
    public Label?[] _extraCoins = [];

    /// <summary>The base set, when the view also has a chat set.</summary>
    public Node? _baseSet;
    public Node? _chatSet;
    public Node? _chatRegular;
    public Node? _chatRewarded;
    public Node? _chatAttack;
    public Node? _chatRevenge;

    public static Faces FacesOf(ButtonActionType action) => action switch
    {
        ButtonActionType.None => new Faces(false, false, false, false, false, false),
        ButtonActionType.Attack => new Faces(true, false, true, false, false, false),
        ButtonActionType.Revenge => new Faces(true, false, false, true, false, false),
        ButtonActionType.RewardedAttack => new Faces(false, true, true, false, false, false),
        ButtonActionType.RewardedRevenge => new Faces(false, true, false, true, false, false),
        ButtonActionType.ChatAttack => new Faces(true, false, true, false, false, true),
        ButtonActionType.ChatRevenge => new Faces(true, false, false, true, false, true),
        ButtonActionType.ChatRewardedAttack => new Faces(false, true, true, false, false, true),
        ButtonActionType.ChatRewardedRevenge => new Faces(false, true, false, true, false, true),
        ButtonActionType.Claim => new Faces(false, false, false, false, true, false),
        _ => new Faces(true, false, false, false, false, false),
    };

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        var faces = FacesOf(state.Action);
        _regularGroup.TrySetActive(faces.Regular);
        _rewardedGroup.TrySetActive(faces.Rewarded);
        for (var i = 0; i < _attack.Length; i++) _attack[i].TrySetActive(faces.Attack);
        for (var i = 0; i < _revenge.Length; i++) _revenge[i].TrySetActive(faces.Revenge);
        _claim.TrySetActive(faces.Claim);
        var extra = faces.Revenge && state.Extra;
        for (var i = 0; i < _extraCoins.Length; i++)
        {
            var text = _extraCoins[i];
            text.TrySetSceneNodeActive(extra);
            if (extra) text.TrySetText(state.ExtraCoinsText);
        }
        if (_chatSet == null || _baseSet == null) return;
        _chatSet.TrySetActive(faces.Chat);
        _baseSet.TrySetActive(!faces.Chat);
        _chatRegular.TrySetActive(faces.Regular && !faces.Rewarded && !faces.Claim);
        _chatRewarded.TrySetActive(faces.Rewarded);
        _chatAttack.TrySetActive(faces.Attack);
        _chatRevenge.TrySetActive(faces.Revenge);
    }
}
