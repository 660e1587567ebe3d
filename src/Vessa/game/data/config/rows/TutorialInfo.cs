/*
 * Title and subtitle with a rectangle, held by a TutorialStep as its Info.
 */
namespace Vessa.Configs;

[Serializable]
public class TutorialInfo
{
    public string Title = null!;
    public string Subtitle = null!;
    public float X;
    public float Y;
    public float Width;
    public float Height;
}
