namespace Vessa.Telemetry;

/// <summary>Reports a possible attribution milestone ("sessionsperday", "first_purchase", …); the service decides whether it is one.</summary>
public interface IAttributionMilestones
{
    void Log(string eventName);
}
