using qmx.core.extensions;
using Vessa.Configs;
using Vessa.Wallet;

namespace Vessa.Rewards;

/// <summary>
/// Questions over the configured rewards: the exact reward of a source, the closest one at or below
/// it, all rewards of a kind, the friend-invitation rewards, and short reward captions. Keeps no state;
/// every query answers false and leaves its buffer alone without a configuration.
/// </summary>
public class RewardService
{
    private const string FreeKey = "Free";
    private const string CoinSprite = "<sprite name=\"IcoCoin\">";
    private const string BulletSprite = "<sprite name=\"Energy\">";

    private readonly GameConfigService _gameConfigService;

    public RewardService(GameConfigService gameConfigService) =>
        _gameConfigService = gameConfigService ?? throw new ArgumentNullException(nameof(gameConfigService));

    public bool GetRewardItems(RewardTarget target, List<PlayerCurrency> items)
    {
        if (!_gameConfigService.GetReward(target, out var row)) return false;
        if (row.Product != null) items.AddRange(row.Product);
        return true;
    }

    /// <summary>Views the row's own product list; nothing is copied.</summary>
    public bool GetRewardCollection(RewardTarget target, out QuickCurrencyCollection items)
    {
        if (_gameConfigService.GetReward(target, out var row))
        {
            items = new QuickCurrencyCollection(row.Product);
            return true;
        }
        items = new QuickCurrencyCollection(null);
        return false;
    }

    public bool GetAllRewardDataByType(RewardSourceType type, List<RewardData> data) => Collect(data, type, null);

    public bool GetAllRewardDataByType(RewardSourceType type, int subType, List<RewardData> data) => Collect(data, type, subType);

    /// <summary>
    /// The last row of the first run of the target's family (type, sub-type and target alike) whose
    /// sub-target is at or below the target's. The rows of a family are expected to stand together
    /// in ascending sub-target; the walk ends at the first row of another family after a match.
    /// </summary>
    public bool GetClosestRewardItems(RewardTarget target, List<PlayerCurrency>? items)
    {
        if (!_gameConfigService.GetGameConfig(out var config) || config.Rewards is not { } rows) return false;
        var found = -1;
        for (var i = 0; i < rows.Count; i++)
        {
            var key = rows[i].Target;
            if (key.Type == target.Type && key.SubType == target.SubType && key.Target == target.Target)
            {
                if (key.SubTarget > target.SubTarget) break;
                found = i;
            }
            else if (found >= 0)
            {
                break;
            }
        }
        if (found < 0) return false;
        if (items != null && rows[found].Product is { } product) items.AddRange(product);
        return true;
    }

    /// <summary>True whenever a configuration is held, even with no invitation rows.</summary>
    public bool GetFriendInviteRewards(List<RewardData> buffer)
    {
        if (!_gameConfigService.GetGameConfig(out var config) || config.Rewards is not { } rows) return false;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].Target.Type == RewardSourceType.InviteFriends) buffer.Add(rows[i]);
        }
        return true;
    }

    /// <summary>"+500 FREE&lt;sprite&gt;" for the first coin or bullet entry; empty without one.</summary>
    public string GetSingleRewardText(List<PlayerCurrency>? rewards)
    {
        if (rewards == null) return string.Empty;
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            if (reward.Type is CurrencyType.Coins or CurrencyType.Bullets)
                return "+" + reward.Count.PrettyString(1000) + " " + Free() + SpriteOf(reward.Type);
        }
        return string.Empty;
    }

    /// <summary>The amount of the last coin or bullet entry, with " FREE &lt;sprite&gt;" when asked for.</summary>
    public string GetSingleSimpleRewardText(List<PlayerCurrency>? rewards, bool withIcon)
    {
        var result = string.Empty;
        if (rewards == null) return result;
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            if (reward.Type is not (CurrencyType.Coins or CurrencyType.Bullets)) continue;
            result = "+" + reward.Count.PrettyString(1000);
            if (withIcon) result += " " + Free() + " " + SpriteOf(reward.Type);
        }
        return result;
    }

    private static string Free() => FormatSources.Localize(FreeKey).ToUpperInvariant();

    private static string SpriteOf(CurrencyType type) => type == CurrencyType.Coins ? CoinSprite : BulletSprite;

    private bool Collect(List<RewardData> data, RewardSourceType type, int? subType)
    {
        if (!_gameConfigService.GetGameConfig(out var config) || config.Rewards is not { } rows) return false;
        var added = false;
        for (var i = 0; i < rows.Count; i++)
        {
            var key = rows[i].Target;
            if (key.Type != type || (subType.HasValue && key.SubType != subType.Value)) continue;
            data.Add(rows[i]);
            added = true;
        }
        return added;
    }
}
