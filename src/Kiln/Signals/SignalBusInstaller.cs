using Kiln.Injection;

namespace Kiln.Signals;

/// <summary>Puts one signal bus into a container as a single instance.</summary>
public static class SignalBusInstaller
{
    public static SignalBus Install(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var bus = new SignalBus();
        container.Bind<SignalBus>().FromInstance(bus);
        return bus;
    }
}
