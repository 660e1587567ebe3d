namespace Vessa.Attack;

public partial class AttackCongratsView
{
    /// <summary>
    /// Where the star bar starts and ends in percent, the three star percentages and how many of
    /// them the shot reached. The percentages array is shared by every record: never write to it.
    /// </summary>
    public record struct StarCalcData(float StartPercentage, int[] StarPercentages, float EndPercentage, int ScoresBeaten);
}
