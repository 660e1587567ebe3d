using Vessa.Configs;

namespace Vessa.Telemetry;

/// <summary>The configuration's test devices by device id (the game configuration service answers it).</summary>
public interface ITestDeviceLookup
{
    bool GetTestDevice(string mpid2, out TestDevice device);
}
