/*
 * Cuts an already loaded texture into named sprites as a JSON description says, throwing
 * FormatException when a value breaks the rules checked here. Read settles the sheet-wide pixels
 * per unit, hands each entry to ReadSprite and gathers the results into a SpriteSheet. ReadSprite
 * does not depend on the sheet and can cut a single sprite by itself.
 */
using System.Numerics;
using System.Text.Json;
using Kiln.Mathematics;

namespace Kiln.Resources;

/// <summary>
/// The JSON form of a cut texture: <c>{"pixelsPerUnit":100,"sprites":[{"name":"Coin","rect":[x,y,w,h],
/// "pivot":[0.5,0.5],"border":[l,b,r,t]}]}</c>, rectangles in pixels from the texture's top left.
/// Built-in sheets keep it in a "NAME.sheet.json" file beside the image; bundles keep it in their manifest.
/// </summary>
internal static class SpriteSheetJson
{
    public const string SidecarSuffix = ".sheet.json";

    public static SpriteSheet Read(string name, Texture texture, JsonElement description)
    {
        var what = $"sprite sheet '{name}'";
        AssetJson.RequireObject(description, what);
        // Serves as the fallback for each sprite: with 50 here, a sprite without its own value
        // gets 50, and one that says 200 keeps 200.
        var pixelsPerUnit = AssetJson.OptionalFloat(description, "pixelsPerUnit", 100f, what);
        if (pixelsPerUnit <= 0) throw new FormatException($"{what}: 'pixelsPerUnit' must be positive");
        var sprites = new List<Sprite>();
        foreach (var item in AssetJson.OptionalArray(description, "sprites", what))
        {
            AssetJson.RequireObject(item, what);
            var spriteName = AssetJson.RequireString(item, "name", what);
            // Names are not checked for duplicates; SpriteSheet.TryGetSprite returns the first
            // match in this order.
            sprites.Add(ReadSprite(spriteName, texture, item, pixelsPerUnit, $"{what}, sprite '{spriteName}'"));
        }
        if (sprites.Count == 0) throw new FormatException($"{what} lists no sprites");
        return new SpriteSheet(name, texture, sprites);
    }

    /// <summary>One sprite of <paramref name="texture"/>; without "rect" it covers the whole texture.</summary>
    public static Sprite ReadSprite(string name, Texture texture, JsonElement description, float pixelsPerUnit, string what)
    {
        Span<float> r = stackalloc float[4];
        var rect = AssetJson.TryReadNumbers(description, "rect", r, what) ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        // Checks the same bounds as Sprite.Create, but first, so the error is a FormatException
        // naming the sprite. In a 64-pixel-wide texture, x 48 with width 16 ends at 64 and passes;
        // x 49 ends at 65 and fails.
        if (rect.XMin < 0 || rect.YMin < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new FormatException($"{what}: rect {rect} is outside the {texture.Width}x{texture.Height} texture");
        var pivot = AssetJson.OptionalVector2(description, "pivot", new Vector2(0.5f, 0.5f), what);
        var border = AssetJson.OptionalVector4(description, "border", Vector4.Zero, what);
        // X and Z are left and right, Y and W bottom and top, so each pair must fit its own side:
        // on a 16-pixel-wide rect, 8 and 8 pass while 8 and 9 fail.
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new FormatException($"{what}: border {border} does not fit the rect");
        var ppu = AssetJson.OptionalFloat(description, "pixelsPerUnit", pixelsPerUnit, what);
        if (ppu <= 0) throw new FormatException($"{what}: 'pixelsPerUnit' must be positive");
        var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
        sprite.Name = name;
        return sprite;
    }
}
