/*
 * Gives a TutorialPointer a text ID, so that a TutorialStep can list several.
 */
namespace Vessa.Configs;

[Serializable]
public class TutorialExtraPointerData
{
    public string ID = null!;
    public TutorialPointer Pointer = null!;
}
