namespace Vessa.Telemetry;

/// <summary>The player part of a batch header.</summary>
public struct TelemetryPlayerInfo
{
    public bool HasFB;
    public string? MPID;
    public string? ABGroup;
}
