namespace Vessa.DevServer;

/// <summary>The server configuration handed to clients.</summary>
public sealed class DevConfig
{
    public string Identifier { get; set; } = "dev-1";
    public int NextAttackTimerInMinutes { get; set; } = 30;
}
