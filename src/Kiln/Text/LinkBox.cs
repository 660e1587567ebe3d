namespace Kiln.Text;

/// <summary>The part of a link on one line, as a box from the rectangle's top left, y downwards.</summary>
public readonly record struct LinkBox(int LinkIndex, float Left, float Top, float Right, float Bottom)
{
    public bool Contains(float x, float y) => x >= Left && x < Right && y >= Top && y < Bottom;
}
