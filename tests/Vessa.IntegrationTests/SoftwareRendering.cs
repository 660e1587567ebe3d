using System.Runtime.CompilerServices;

namespace Vessa.IntegrationTests;

internal static class SoftwareRendering
{
    // Every desktop program these tests start draws through Mesa's software rasteriser under Xvfb,
    // which by default starts one render thread per core in each program. With several programs
    // running side by side that is hundreds of busy threads on a few cores, and the programs' frames
    // crawl until their scripts time out. Two render threads each keep a 540 x 960 window well
    // inside its frame time. A value set by whoever runs the tests is kept.
    [ModuleInitializer]
    internal static void LimitRenderThreads()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
            Environment.SetEnvironmentVariable("LP_NUM_THREADS", "2");
    }
}
