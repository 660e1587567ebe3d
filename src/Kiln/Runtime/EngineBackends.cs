using Kiln.App;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Rendering;
using Kiln.Text;

namespace Kiln.Runtime;

/// <summary>
/// The platform parts an engine runs on, chosen once by its host: the headless host hands in its
/// recording renderer, fixed font, silent audio and virtual input; the desktop host its Raylib ones.
/// </summary>
/// <param name="Screen">The surface the canvases fit; the host keeps its size current.</param>
/// <param name="Renderer">Where each frame's draw list goes.</param>
/// <param name="Font">The face labels use when they name none.</param>
/// <param name="Audio">Plays the audio sources' voices.</param>
/// <param name="Input">The pointer and keys the event system reads.</param>
public sealed record EngineBackends(Screen Screen, IRenderBackend Renderer, IFontFace Font, IAudioBackend Audio, IInputSource Input);
