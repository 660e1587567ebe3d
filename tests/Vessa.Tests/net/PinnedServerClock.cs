using Microsoft.Extensions.Time.Testing;
using Vessa.Net;

namespace Vessa.Tests.net;

/// <summary>
/// Holds the process-wide server clock at a given UTC time (its device clock stands still) until
/// disposed; tests that use it run in a collection that does not run in parallel.
/// </summary>
internal sealed class PinnedServerClock : IDisposable
{
    public PinnedServerClock(DateTime utcNow)
    {
        ServerTime.ResetForTests(new FakeTimeProvider(new DateTimeOffset(DateTime.SpecifyKind(utcNow, DateTimeKind.Utc))));
        ServerTime.Update(utcNow);
    }

    /// <summary>Moves the server clock, as a reply carrying that time would.</summary>
    public void Set(DateTime utcNow) => ServerTime.Update(utcNow);

    public void Dispose() => ServerTime.ResetForTests();
}
