namespace Vessa.Configs;

[Serializable]
public struct Upgrade
{
    public UpgradeType Type;
    public float Amount;
}
