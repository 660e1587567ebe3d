/*
 * Returns starting balances and generated spin batches together; a default value has a null Spins
 * list.
 */
namespace Quintrel.Common.SpinGeneration;

[Serializable]
public struct CombinedResponse
{
    public int ID;
    public SpinGenInitialData Initial;
    public List<SpinGenData> Spins;
}
