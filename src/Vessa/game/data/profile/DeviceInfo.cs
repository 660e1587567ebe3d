using Kiln.Json;


namespace Vessa.Data;

/// <summary>The device that wrote the profile; refreshed every time the record is written.</summary>
[Serializable]
public class DeviceInfo : IJsonHooks
{
    public string DeviceModel = null!;
    public string OperatingSystem = null!;
    public double UtcOffsetMillis;

    public void BeforeJsonWrite()
    {
        DeviceModel = DeviceDescription.Model;
        OperatingSystem = DeviceDescription.OperatingSystem;
        UtcOffsetMillis = DeviceDescription.UtcOffsetMillis;
    }

    public void AfterJsonRead() { }
}
