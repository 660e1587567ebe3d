using Kiln.Injection;
using Kiln.Scenes;
using Kiln.Signals;
using Kiln.UI;
using Vessa.App;

namespace Vessa.UI;

/// <summary>Keeps the main camera off from the start until the main scene is ready.</summary>
public class CameraReference : Behaviour
{
    public Camera? _camera;

    [Inject(Optional = true)] public SignalBus? _signals;

    protected override void OnStart()
    {
        if (_camera.IsAlive()) _camera!.Enabled = false;
        _signals?.Subscribe<MainSceneReadySignal>(OnMainSceneReady);
    }

    private void OnMainSceneReady(MainSceneReadySignal _)
    {
        if (_camera.IsAlive()) _camera!.Enabled = true;
    }
}
