namespace Vessa.Configs;

[Serializable]
public struct ObjectStorageAddress
{
    public ObjectStorageType Type;
    public int Target;
    public int Subtarget;
}
