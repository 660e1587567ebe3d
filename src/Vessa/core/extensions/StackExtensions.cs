/*
 * Pops from a stack that may be null or empty, returning false instead of throwing.
 */
namespace qmx.core.extensions;

public static class StackExtensions
{
    public static bool TryPop<T>(this Stack<T>? stack, out T value)
    {
        if (stack == null || stack.Count == 0)
        {
            value = default!;
            return false;
        }
        value = stack.Pop();
        return true;
    }
}
