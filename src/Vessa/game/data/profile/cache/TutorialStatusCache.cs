/*
 * Records tutorial progress; a fresh record is uncompleted with both ids 0.
 */
namespace Vessa.Data;

[Serializable]
public class TutorialStatusCache
{
    public bool Completed;
    public int TaskId;
    public int StepId;
}
