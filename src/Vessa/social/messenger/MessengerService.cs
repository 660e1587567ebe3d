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
    /// <summary>The configuration row that only stands in when an emoji is missing; never offered.</summary>
    public const string DefaultEmojiName = "Default";

    private readonly IconService _icons;
    private readonly GameConfigService _config;
    private readonly EmojiData _aimEmoji = new() { ID = DefaultEmojiId, Name = string.Empty, Unicode = string.Empty, Path = DefaultEmojiPath, SpriteName = DefaultEmojiSprite };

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
        // One stand-in for every caller: rows that scroll ask for it on each show.
        emoji = _aimEmoji;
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

    /// <summary>
    /// The selector's emojis: every configured one by <c>Order</c> (equal orders keep the table's order),
    /// without the row named "Default" and without rows whose sprite cannot be loaded.
    /// </summary>
    public List<MessengerEmojiItemView.ViewData> SelectorEmojis()
    {
        var items = new List<MessengerEmojiItemView.ViewData>();
        if (!_config.GetGameConfig(out var config) || config.Emojis == null) return items;
        foreach (var emoji in config.Emojis.OrderBy(static e => e.Order))
        {
            if (emoji.Name == DefaultEmojiName || !GetEmojiSprite(emoji, out var sprite)) continue;
            items.Add(new MessengerEmojiItemView.ViewData { EmojiSprite = sprite, ID = emoji.ID });
        }
        return items;
    }

    /// <summary>The configured preset texts, localized by <paramref name="localize"/>, in columns of two in table order.</summary>
    public List<MessengerTextColumnView.ViewData> SelectorTexts(Func<string, string> localize)
    {
        ArgumentNullException.ThrowIfNull(localize);
        var texts = new List<MessengerTextItemView.ViewData>();
        if (_config.GetGameConfig(out var config) && config.TextMessages != null)
            foreach (var text in config.TextMessages) texts.Add(new MessengerTextItemView.ViewData(localize(text.Message ?? string.Empty), text.Custom));
        return MessengerSelectorView.Columns(texts);
    }
}
