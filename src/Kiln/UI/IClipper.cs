using Kiln.Mathematics;

namespace Kiln.UI;

/// <summary>A component that clips its node's descendants to a world rectangle.</summary>
public interface IClipper
{
    /// <summary>The clip for the descendants; false when the component does not clip now.</summary>
    bool TryGetClipRect(out Rect worldRect);
}
