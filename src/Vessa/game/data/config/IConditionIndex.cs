namespace Vessa.Configs;

/// <summary>A row chosen by a whole-number condition (a level, a count).</summary>
public interface IConditionIndex
{
    int Condition { get; set; }
}
