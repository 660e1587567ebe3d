using Kiln.Diagnostics;
using Kiln.Resources;
using Kiln.Rendering;

namespace Vessa.Progression;

/// <summary>
/// The map's two picture materials, built-in resources that name an engine material: the grey one of
/// locked arenas and the normal one. A missing or unreadable resource falls back to the engine's own.
/// </summary>
public static class MapMaterials
{
    public const string LockedPath = "Visuals/Materials/GrayscaleOn";
    public const string UnlockedPath = "Visuals/Materials/GrayscaleOff";

    public static UiMaterial Load(BuiltinResources? resources, string path, UiMaterial fallback)
    {
        if (resources != null && resources.TryLoad<TextResource>(path, out var text)
            && Enum.TryParse<UiMaterial>(text.Text.Trim(), ignoreCase: false, out var material) && Enum.IsDefined(material))
            return material;
        Log.Warning($"MapMaterials :: no material at \"{path}\", {fallback} is used");
        return fallback;
    }
}
