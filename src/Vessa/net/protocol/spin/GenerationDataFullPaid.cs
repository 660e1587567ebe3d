/*
 * Joins the shared generation state with the inputs specific to the paid variant.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct GenerationDataFullPaid
{
    public ConstGenerationState ConstData;
    public GenerationInputDataPaid Specific;
}
