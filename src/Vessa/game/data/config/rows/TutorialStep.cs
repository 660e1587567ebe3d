/*
 * One step of a TutorialTask, with its popup, info, pointer and input settings. The null!
 * initialisers only quiet the compiler, so Info, Pointer and the lists are null until set.
 */
using Vessa.UI;

namespace Vessa.Configs;

[Serializable]
public class TutorialStep
{
    public TutorialStepType Type;
    public int StepsId;
    public int Section;
    public UiPrefabType Popup;
    public bool BlockInput;
    public string ButtonId = null!;
    public TutorialInfo Info = null!;
    public TutorialPointer Pointer = null!;
    public List<string> CustomInput = null!;
    public List<TutorialExtraPointerData> ExtraPointer = null!;
}
