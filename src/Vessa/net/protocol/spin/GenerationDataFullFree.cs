/*
 * Joins the shared generation state with the inputs specific to the free variant.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct GenerationDataFullFree
{
    public ConstGenerationState ConstData;
    public GenerationInputDataFree Specific;
}
