namespace Kiln.Time;

/// <summary>
/// A wall clock for tests and the headless host: it reads a start instant plus the time a
/// <see cref="ManualClock"/> has run, so it moves with the stepped frames; <see cref="Shift"/> sets the
/// device clock forward or back as a user could. Local time is UTC unless a zone is given, so a
/// test's dates do not depend on the machine it runs on.
/// </summary>
public sealed class ManualWallClock(ManualClock frames, DateTimeOffset start, TimeZoneInfo? zone = null) : TimeProvider
{
    private readonly ManualClock _frames = frames ?? throw new ArgumentNullException(nameof(frames));
    private readonly TimeZoneInfo _zone = zone ?? TimeZoneInfo.Utc;
    private TimeSpan _shift;

    /// <summary>The start instant the headless host uses: a fixed date, so runs repeat exactly.</summary>
    public static readonly DateTimeOffset DefaultStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public ManualWallClock(ManualClock frames) : this(frames, DefaultStart) { }

    public override TimeZoneInfo LocalTimeZone => _zone;

    public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(_frames.Now) + _shift;

    /// <summary>Sets the wall clock forward (positive) or back (negative) without moving the frame clock.</summary>
    public void Shift(TimeSpan by) => _shift += by;
}
