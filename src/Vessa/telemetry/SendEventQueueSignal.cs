namespace Vessa.Telemetry;

/// <summary>Asks the telemetry queue to send everything now (the quit flow fires it just before quitting).</summary>
public sealed class SendEventQueueSignal
{
}
