namespace Kiln.Injection;

/// <summary>
/// Marks a field, property or method the container fills after construction (also non-public
/// ones), or the constructor it should use when a type has several. Optional sites are left at
/// their default when nothing is bound.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Parameter)]
public sealed class InjectAttribute : Attribute
{
    public bool Optional { get; set; }
}
