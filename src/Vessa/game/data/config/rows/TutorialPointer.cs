/*
 * Placement of a pointer as position, size, rotation and anchors, held by TutorialStep directly
 * and through TutorialExtraPointerData.
 */
namespace Vessa.Configs;

[Serializable]
public class TutorialPointer
{
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public float Rotation;
    public float AnchorMinX;
    public float AnchorMinY;
    public float AnchorMaxX;
    public float AnchorMaxY;
    public bool Safe;
}
