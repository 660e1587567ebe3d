/*
 * Bundles the starting values and the generation input of the free variant into one request.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public class CombinedInitialRequestFree
{
    public int ID;
    public InitialRequestFree Initial;
    public GenerationDataFullFree Data;
}
