/*
 * Returns generated batches; as a struct, its default value has a null Spins list.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct GenerationResponse
{
    public int ID;
    public List<SpinGenData> Spins;
}
