/*
 * Carries the free variant's input plus a list of spin batches that may be null.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public class GenerationRequestFree
{
    public int ID;
    public List<SpinGenData>? NextOnes;
    public GenerationDataFullFree Data;
}
