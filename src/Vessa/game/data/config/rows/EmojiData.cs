/*
 * Ties an emoji's name and Unicode text to its sprite; strings start null.
 */
namespace Vessa.Configs;

[Serializable]
public class EmojiData
{
    public string Name = null!;
    public string Unicode = null!;
    public int ID;
    public int Order;
    public string Path = null!;
    public string SpriteName = null!;
}
