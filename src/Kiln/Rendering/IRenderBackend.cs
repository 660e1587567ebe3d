using Kiln.App;

namespace Kiln.Rendering;

/// <summary>
/// Draws a frame's <see cref="DrawList"/>. The Raylib backend draws it to the window; the recording
/// backend keeps a copy for tests. Called once per frame from the draw step, on the main thread.
/// </summary>
public interface IRenderBackend
{
    void Render(DrawList list, Screen screen);
}
