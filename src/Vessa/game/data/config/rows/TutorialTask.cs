/*
 * Groups TutorialStep rows, in list order, under one task id.
 */
namespace Vessa.Configs;

[Serializable]
public class TutorialTask
{
    public int TaskId;
    public List<TutorialStep> Steps = null!;
}
