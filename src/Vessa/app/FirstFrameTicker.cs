/*
 * Notifies the injected subscribers in list order from a single Tick, which ends by removing this
 * object from the kernel's tick list.
 */
using Kiln.Diagnostics;
using Kiln.Injection;

namespace Vessa.App;

/// <summary>Calls its subscribers on the first tick, then leaves the tick list for good.</summary>
public sealed class FirstFrameTicker : ITickable
{
    private readonly List<IOnFirstFrame> _onFirstFrameDudes;
    private readonly LifecycleKernel _kernel;

    public FirstFrameTicker(List<IOnFirstFrame> onFirstFrameDudes, LifecycleKernel kernel)
    {
        _onFirstFrameDudes = onFirstFrameDudes ?? [];
        _kernel = kernel ?? throw new ArgumentNullException(nameof(kernel));
    }

    public void Tick()
    {
        try
        {
            foreach (var dude in _onFirstFrameDudes)
            {
                // Caught per subscriber, so one that throws is logged by type name and the rest
                // still get their call.
                try { dude.OnFirstFrame(); }
                catch (Exception e) { Log.Exception(e, $"OnFirstFrame of {dude.GetType().Name}"); }
            }
        }
        finally { _kernel.Tickables.Remove(this); }
    }
}
