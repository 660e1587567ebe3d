namespace Vessa.Net;

/// <summary>A synchronisation with the server has finished and its result is applied.</summary>
public sealed class ServerSyncCompletedSignal
{
    public ServerSyncCompletedSignal(DataLoader.SyncType type) => Type = type;

    public DataLoader.SyncType Type { get; }
}
