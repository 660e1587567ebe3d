using Vessa.Net;

namespace Vessa.Data;

/// <summary>A step told that data was loaded, with the kind of load and the previous time the remote data was verified.</summary>
public interface IVerifyData
{
    void DataLoaded(DataLoader.LoadingType type, DateTime previousTimeRemoteVerified);
}
