using Vessa.Configs;
using Vessa.Wallet;

namespace Vessa.Commerce;

/// <summary>What a purchase is about: the item and the context of its currency change.</summary>
public struct CommerceActionContext
{
    public CommerceTarget Target;
    public CurrencyOperationContext Context;

    public CommerceActionContext(CommerceTarget target, CurrencyOperationContext context)
    {
        Target = target;
        Context = context;
    }
}

/// <summary>Asks for the shop with its focus on one commerce target.</summary>
public sealed class FocusOnCommerceTarget
{
    public FocusOnCommerceTarget(CommerceActionContext context) => Context = context;

    public CommerceActionContext Context { get; }
}
