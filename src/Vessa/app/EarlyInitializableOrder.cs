using Kiln.Injection;

namespace Vessa.App;

public static class EarlyInitializableOrder
{
    /// <summary>Gives <typeparamref name="T"/> a place in the early start-up pass (lower first, unnamed types 0).</summary>
    public static void BindEarlyInitOrder<T>(DiContainer container, int order)
    {
        ArgumentNullException.ThrowIfNull(container);
        container.Bind<TypeOrder>().FromInstance(new TypeOrder(typeof(T), order)).WhenInjectedInto<EarlyInitializabler>();
    }
}
