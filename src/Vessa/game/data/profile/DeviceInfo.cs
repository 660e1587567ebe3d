using Kiln;

namespace Vessa.Data;

/// <summary>The device that wrote the profile; refreshed every time the record is written.</summary>
[Serializable]
public class DeviceInfo : ISerializationCallbackReceiver
{
    public string DeviceModel = null!;
    public string OperatingSystem = null!;
    public double UtcOffsetMillis;

    public void OnBeforeSerialize()
    {
        DeviceModel = DeviceDescription.Model;
        OperatingSystem = DeviceDescription.OperatingSystem;
        UtcOffsetMillis = DeviceDescription.UtcOffsetMillis;
    }

    public void OnAfterDeserialize() { }
}
