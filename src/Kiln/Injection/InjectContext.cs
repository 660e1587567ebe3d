namespace Kiln.Injection;

/// <summary>What a method binding is asked for: the contract, and the type of the object being injected (null at top level).</summary>
public readonly struct InjectContext
{
    internal InjectContext(DiContainer container, Type contractType, Type? consumerType)
    {
        Container = container;
        ContractType = contractType;
        ConsumerType = consumerType;
    }

    public DiContainer Container { get; }
    public Type ContractType { get; }
    public Type? ConsumerType { get; }
}
