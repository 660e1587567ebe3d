/*
 * Carries the paid variant's input plus a list of spin batches that may be null.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public class GenerationRequestPaid
{
    public int ID;
    public List<SpinGenData>? NextOnes;
    public GenerationDataFullPaid Data;
}
