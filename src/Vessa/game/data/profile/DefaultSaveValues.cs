/*
 * Four plain balance fields whose names and types match those in Currencies, without an
 * unlimited-attack expiry.
 */
namespace Vessa.Data;

[Serializable]
public class DefaultSaveValues
{
    public long Coins;
    public int Bullets;
    public long Experience;
    public int Stars;
}
