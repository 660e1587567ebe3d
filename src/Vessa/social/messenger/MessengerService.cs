using Kiln.Resources;
using Vessa.Configs;
using Vessa.Resources;
using Vessa.Wallet;

namespace Vessa.Social.Messenger;

/// <summary>
/// The emoji look-ups of every screen that draws an emoji: a configuration row by id, the default
/// emoji, and an emoji's sprite from its sheet, falling back to the default emoji's.
/// </summary>
public sealed class MessengerService
{
    public const int DefaultEmojiId = 0;
    public const string DefaultEmojiPath = "Visuals/UI/HomeScreen/Home_UI";
    public const string DefaultEmojiSprite = "Icon_Aim";

    private readonly IconService _icons;
    private readonly GameConfigService _config;

    public MessengerService(IconService icons, GameConfigService config)
    {
        _icons = icons ?? throw new ArgumentNullException(nameof(icons));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public bool GetEmojiByID(int id, out EmojiData emoji) => _config.GetEmojiData(id, out emoji);

    /// <summary>The row with id 0, or the built-in aim icon when the configuration has none.</summary>
    public void GetDefaultEmoji(out EmojiData emoji)
    {
        if (_config.GetEmojiData(DefaultEmojiId, out emoji)) return;
        emoji = new EmojiData { ID = DefaultEmojiId, Name = string.Empty, Unicode = string.Empty, Path = DefaultEmojiPath, SpriteName = DefaultEmojiSprite };
    }

    public bool GetEmojiSprite(EmojiData? emoji, out Sprite sprite)
    {
        sprite = null!;
        if (emoji == null || string.IsNullOrEmpty(emoji.Path)) return false;
        return _icons.GetSprite(new SpriteSheetAddress(emoji.Path, emoji.SpriteName), out sprite);
    }

    /// <summary>The sprite of the emoji <paramref name="id"/>, or the default emoji's when none has that id; true exactly when the default was used.</summary>
    public bool GetEmojiSpriteOrDefault(int id, out Sprite? sprite)
    {
        if (GetEmojiByID(id, out var emoji))
        {
            sprite = GetEmojiSprite(emoji, out var found) ? found : null;
            return false;
        }
        GetDefaultEmoji(out var fallback);
        sprite = GetEmojiSprite(fallback, out var standIn) ? standIn : null;
        return true;
    }
}
