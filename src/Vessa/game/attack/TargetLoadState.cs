using Quintrel.Common.SpinGeneration;
using qmx.core.resources;

namespace Vessa.Attack;

/// <summary>
/// Times one load of an attack target: records named events with the seconds since the start,
/// records the automatic events once their time has passed, and tells a listener of every event.
/// </summary>
public class TargetLoadState
{
    public const string SHOW_LOADING_TEXT = "SHOW_LOADING_TEXT";
    public const string TOTAL_TIME_TOO_LONG = "TOTAL_TOO_LONG";
    public const string SERVER_LOADING_DONE = "SERVER_LOADING_DONE";
    public const string RESOURCE_LOADING_DONE = "RESOURCE_LOADING_DONE";

    /// <summary>An event and when it came, in seconds from the start.</summary>
    public readonly record struct LoadingEvent(double TimeFromStart, string? Event);

    public enum LoadingStage
    {
        None = 0,
        Server = 1,
        Resources = 2,
    }

    /// <summary>Recorded by <see cref="Update"/> once strictly more than their time has passed, in this order.</summary>
    public static readonly IReadOnlyList<LoadingEvent> AutoEvents = [new(2.0, SHOW_LOADING_TEXT), new(5.0, TOTAL_TIME_TOO_LONG)];

    public bool Finished;
    public DateTime Started;
    public SpinResultType AttackType;
    public List<LoadingEvent> RegisteredEvents = new();
    public Action<LoadingEvent>? EventRegistered;
    public List<ResourceLoadingEntry> Resources = new();
    public LoadingStage Stage;

    public double GetTimePassed(DateTime now) => (now - Started).TotalSeconds;

    public bool HasTimePassed(double seconds, DateTime now) => seconds <= GetTimePassed(now);

    public bool IsEventRegistered(string name)
    {
        foreach (var registered in RegisteredEvents)
            if (registered.Event == name) return true;
        return false;
    }

    public void RegisterEvent(string name, DateTime now)
    {
        var loadingEvent = new LoadingEvent(GetTimePassed(now), name);
        RegisteredEvents.Add(loadingEvent);
        EventRegistered?.Invoke(loadingEvent);
    }

    public bool TryRegisterEvent(string name, DateTime now)
    {
        if (IsEventRegistered(name)) return false;
        RegisterEvent(name, now);
        return true;
    }

    /// <summary>The first recorded event of that name; zero seconds and no name when there is none.</summary>
    public bool GetRegisteredEvent(string name, out LoadingEvent loadingEvent)
    {
        foreach (var registered in RegisteredEvents)
        {
            if (registered.Event != name) continue;
            loadingEvent = registered;
            return true;
        }
        loadingEvent = default;
        return false;
    }

    public void Update(DateTime now)
    {
        var passed = GetTimePassed(now);
        foreach (var auto in AutoEvents)
            if (auto.TimeFromStart < passed && !IsEventRegistered(auto.Event!)) RegisterEvent(auto.Event!, now);
    }
}
