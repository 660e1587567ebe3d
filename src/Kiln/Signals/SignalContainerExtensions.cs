using Kiln.Injection;

namespace Kiln.Signals;

/// <summary>Signal declarations written next to the bindings of an installer.</summary>
public static class SignalContainerExtensions
{
    /// <summary>Declares <typeparamref name="T"/> on the container's signal bus (or its parent's).</summary>
    public static void DeclareSignal<T>(this DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (!container.TryResolve<SignalBus>(out var bus))
            throw new InjectionException($"Cannot declare signal {typeof(T).Name}: no signal bus is bound; call SignalBusInstaller.Install first.");
        bus.DeclareSignal<T>();
    }
}
