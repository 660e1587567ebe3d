using Vessa.Wallet;

namespace Vessa.Rewards;

/// <summary>A configured reward: the amounts a source pays.</summary>
[Serializable]
public partial struct RewardData
{
    public RewardTarget Target;
    public List<PlayerCurrency> Product;

    /// <summary>Keeps the given list (no copy).</summary>
    public RewardData(RewardTarget target, List<PlayerCurrency> product)
    {
        Target = target;
        Product = product;
    }
}
