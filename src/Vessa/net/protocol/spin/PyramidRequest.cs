/*
 * Wraps the pyramid input, a struct, so Data itself is never null.
 */
namespace sorvel_server.Common.Pyramid;

[Serializable]
public class PyramidRequest
{
    public int ID;
    public PyramidRequestData Data;
}
