namespace Vessa.Net;

/// <summary>A server configuration has been put into its holder.</summary>
public sealed class ConfigSetSignal
{
}
