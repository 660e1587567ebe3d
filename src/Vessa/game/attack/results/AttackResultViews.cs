using System.Globalization;
using System.Numerics;
using Kiln.Json;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.serialization.universal;
using qmx.core.ui;
using Vessa.App;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>The button set of an attack row (chat, leaderboard): which group shows follows <see cref="ButtonActionType"/>.</summary>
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

/// <summary>
/// The action buttons of chat and leaderboard rows: the regular or the rewarded group, each with its
/// attack or revenge face, the claim button, and a chat set apart from the base set when the view has both.
/// </summary>
public class ActionButtonView : ObjectUIView<ActionButtonView.ViewData>
{
    public sealed class ViewData : IDirty
    {
        public ButtonActionType Action;
        public bool Extra;
        public string ExtraCoinsText = string.Empty;
        public Action? Dirtied { get; set; }
    }

    /// <summary>Which objects one action type shows.</summary>
    public readonly record struct Faces(bool Regular, bool Rewarded, bool Attack, bool Revenge, bool Claim, bool Chat);

    public Node? _regularGroup;
    public Node? _rewardedGroup;
    public Node?[] _attack = [];
    public Node?[] _revenge = [];
    public Node? _claim;
    public Label?[] _extraCoins = [];
    public Node? _baseSet;
    public Node? _chatSet;
    public Node? _chatRegular;
    public Node? _chatRewarded;
    public Node? _chatAttack;
    public Node? _chatRevenge;

    public static Faces FacesOf(ButtonActionType action) => action switch
    {
        ButtonActionType.None => new(false, false, false, false, false, false),
        ButtonActionType.Attack => new(true, false, true, false, false, false),
        ButtonActionType.Revenge => new(true, false, false, true, false, false),
        ButtonActionType.RewardedAttack => new(false, true, true, false, false, false),
        ButtonActionType.RewardedRevenge => new(false, true, false, true, false, false),
        ButtonActionType.ChatAttack => new(true, false, true, false, false, true),
        ButtonActionType.ChatRevenge => new(true, false, false, true, false, true),
        ButtonActionType.ChatRewardedAttack => new(false, true, true, false, false, true),
        ButtonActionType.ChatRewardedRevenge => new(false, true, false, true, false, true),
        ButtonActionType.Claim => new(false, false, false, false, true, false),
        _ => new(true, false, false, false, false, false),
    };

    private static bool IsRevengeType(ButtonActionType action) =>
        action is ButtonActionType.Revenge or ButtonActionType.RewardedRevenge or ButtonActionType.ChatRevenge or ButtonActionType.ChatRewardedRevenge;

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        var faces = FacesOf(state.Action);
        Show(_regularGroup, faces.Regular);
        Show(_rewardedGroup, faces.Rewarded);
        foreach (var node in _attack) Show(node, faces.Attack);
        foreach (var node in _revenge) Show(node, faces.Revenge);
        Show(_claim, faces.Claim);
        if (IsRevengeType(state.Action))
        {
            foreach (var label in _extraCoins)
            {
                if (!label.IsAlive()) continue;
                label!.Node.SetActive(state.Extra);
                label.TrySetText(state.ExtraCoinsText);
            }
        }
        if (!_chatSet.IsAlive() || !_baseSet.IsAlive()) return;
        _chatSet!.SetActive(faces.Chat);
        _baseSet!.SetActive(!faces.Chat);
        Show(_chatRegular, state.Action != ButtonActionType.None && faces.Regular && !faces.Rewarded && !faces.Claim);
        Show(_chatRewarded, faces.Rewarded);
        Show(_chatAttack, faces.Attack);
        Show(_chatRevenge, faces.Revenge);
    }

    private static void Show(Node? node, bool on)
    {
        if (node.IsAlive()) node!.SetActive(on);
    }
}

/// <summary>A star marker of a result: its active or inactive face and its percentage.</summary>
public class AttackCongratsStarView : UIView<AttackCongratsStarView.ViewData>
{
    public record struct ViewData(bool Active, int Percentage);

    public Node? _active;
    public Node? _inactive;
    public Label? _percentage;

    public override void Render()
    {
        if (_active.IsAlive()) _active!.SetActive(State.Active);
        if (_inactive.IsAlive()) _inactive!.SetActive(!State.Active);
        _percentage.TrySetText(AttackCongratsView.Percent(State.Percentage));
    }
}

/// <summary>The share button; pressing it sends "FB SHARE".</summary>
public class AttackCongratsFacebookView : UIView<AttackCongratsFacebookView.ViewData>
{
    public const string EventShare = "FB SHARE";

    public record struct ViewData(string Title);

    public Label? _title;
    public ButtonDelegate? _button;

    private readonly Action _onClick;

    public AttackCongratsFacebookView() => _onClick = () => FindWindow()?.EventDispatcher.Dispatch(new UIEventArgs(null, null, EventShare));

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public override void Render() => _title.TrySetText(State.Title);
}

/// <summary>Both scores of a result, coloured by who won; its button opens a drop-down that closes itself after 2 s.</summary>
public class AttackResultView : UIView<AttackResultView.ViewData>
{
    public static readonly TimeSpan TURN_OFF_POPUP_IN = TimeSpan.FromSeconds(2);

    public record struct ViewData(string MyScore, string EnemyScore, bool Win, bool Badge);

    public Label? _myScore;
    public Label? _enemyScore;
    public ButtonDelegate? _button;
    public Node? _dropDown;
    public Node? _badge;
    public Color WinnerColor = new(0.3f, 0.85f, 0.35f, 1f);
    public Color LoserColor = new(0.9f, 0.3f, 0.3f, 1f);
    public Color DefaultColor = Color.White;

    /// <summary>Schedules the drop-down's own closing; given by the container, or set by a template.</summary>
    [Kiln.Injection.Inject(Optional = true)] public AsyncProcessor? _async;

    private readonly Action _onClick;
    private readonly Action _closeDropDown;

    public AttackResultView()
    {
        _onClick = OnClick;
        _closeDropDown = CloseDropDown;
    }

    protected override void DoSetUp(IUIWindow? window)
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public override void Render()
    {
        var state = State;
        _myScore.TrySetText(state.MyScore);
        _enemyScore.TrySetText(state.EnemyScore);
        _myScore.TrySetColor(ScoreColor(state.MyScore, state.Win));
        _enemyScore.TrySetColor(ScoreColor(state.EnemyScore, !state.Win));
        if (_badge.IsAlive()) _badge!.SetActive(state.Badge);
    }

    /// <summary>A missing score ("-", empty or blank) takes the default colour; otherwise the winner's or the loser's.</summary>
    public Color ScoreColor(string? score, bool winner) =>
        string.IsNullOrWhiteSpace(score) || score == "-" ? DefaultColor : winner ? WinnerColor : LoserColor;

    public void OnClick()
    {
        if (!_dropDown.IsAlive()) return;
        if (!_dropDown!.ActiveSelf) _async?.Delay(TURN_OFF_POPUP_IN, _closeDropDown);
        else _async?.CancelCallback(_closeDropDown);
        _dropDown.SetActive(!_dropDown.ActiveSelf);
    }

    protected override void OnDisable() => CloseDropDown();

    private void CloseDropDown()
    {
        if (_dropDown.IsAlive()) _dropDown!.SetActive(false);
    }
}

/// <summary>A line whose second point follows the record's offset from where the template put it.</summary>
public class AttackStringView : UIView<AttackStringView.ViewData>
{
    public readonly struct ViewData : IEquatable<ViewData>
    {
        public readonly bool Disabled;
        public readonly Vector2 Offset;
        public readonly bool IsSet;

        public ViewData(float x, float y, bool disabled)
        {
            Offset = new Vector2(x, y);
            Disabled = disabled;
            IsSet = true;
        }

        public bool Equals(ViewData other) => Offset == other.Offset && IsSet == other.IsSet && Disabled == other.Disabled;

        public override bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override int GetHashCode() => ((Offset.GetHashCode() * 397) ^ IsSet.GetHashCode()) * 397 ^ Disabled.GetHashCode();
    }

    /// <summary>The line's second point; kept as the template placed it, moved by the offset.</summary>
    public RectTransform? _end;

    private Vector2 _origin;
    private bool _remembered;

    protected override void DoSetUp(IUIWindow? window) => Remember();

    public override void Render()
    {
        Remember();
        if (_end?.Node.IsAlive() == true) _end!.AnchoredPosition = _origin + State.Offset;
    }

    private void Remember()
    {
        if (_remembered || _end?.Node.IsAlive() != true) return;
        _remembered = true;
        _origin = _end!.AnchoredPosition;
    }
}

/// <summary>The bets text: empty for a single bet, otherwise the localized "AllBetsUpdated" with the count.</summary>
public class AttackWinView : UIView<AttackWinView.ViewData>
{
    public const string AllBetsUpdatedKey = "AllBetsUpdated";

    public record struct ViewData(int Win, bool Disabled) : IViewData
    {
        public bool Disabled { get; set; } = Disabled;
    }

    public Label? _text;

    public Func<string, string> Localize { get; set; } = static key => FormatSources.Localize(key);

    public override void Render() =>
        _text.TrySetText(State.Win == 1 ? string.Empty : string.Format(CultureInfo.InvariantCulture, Localize(AllBetsUpdatedKey), State.Win));
}

/// <summary>An attack's loot as a reply lists it.</summary>
public sealed record AttackRewardData
{
    public int ID { get; set; }
    public long LootShielded;
    public long LootVictory;

    /// <summary>Reads "LootShielded" and "LootVictory" tolerantly (0 when absent); writes nothing, since the client never sends one.</summary>
    public sealed class Serializer : ISerializer<AttackRewardData>
    {
        public const string KeyLootShielded = "LootShielded";
        public const string KeyLootVictory = "LootVictory";

        public void Serialize(AttackRewardData value, JsonNode jsonData) { }

        public AttackRewardData Deserialize(JsonNode jsonData) => new()
        {
            LootShielded = jsonData?[KeyLootShielded].TryLong() ?? 0,
            LootVictory = jsonData?[KeyLootVictory].TryLong() ?? 0,
        };
    }
}
