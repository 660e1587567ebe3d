/*
 * Wraps the generated pyramid spins; SpinData stays null until it is set.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public class PyramidResponse
{
    public int ID;
    public PyramidSpinData? SpinData;
}
