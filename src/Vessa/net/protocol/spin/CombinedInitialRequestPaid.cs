/*
 * Bundles the paid variant's starting values, bonus coefficients included, with its generation
 * input.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public class CombinedInitialRequestPaid
{
    public int ID;
    public InitialRequestPaid Initial;
    public GenerationDataFullPaid Data;
}
