using Kiln.Particles;
using Kiln.Scenes;

namespace Vessa.UI;

/// <summary>
/// One particle effect that is shown only while it plays: plays and stops it, and reports its
/// natural stop (last particle gone after emission ended) to a listener. Disabling it stops it.
/// </summary>
public class ParticleListener : Behaviour
{
    private IParticleListener? _listener;
    private ParticleSystem? _mainParticle;
    private ParticleSystemRenderer? _particleRenderer;
    private ParticleSystem? _subscribed;
    private bool _isPlaying;

    /// <summary>The effect; the system on this node when not set.</summary>
    public ParticleSystem? MainParticle { get => _mainParticle; set => _mainParticle = value; }

    /// <summary>The effect's renderer; the one on the effect's node when not set.</summary>
    public ParticleSystemRenderer? ParticleRenderer { get => _particleRenderer; set => _particleRenderer = value; }

    public void AddListener(IParticleListener listener) => _listener = listener;

    public void RemoveListener() => _listener = null;

    public bool IsPlaying() => _isPlaying;

    public void PlayParticle()
    {
        if (!IsActiveAndEnabled || !ParticleEffects.IsPresent(_mainParticle)) return;
        EnableParticles(true);
        _mainParticle!.Play(withChildren: true);
        _isPlaying = true;
    }

    /// <summary>Emission stops; live particles finish unseen, as the renderer is switched off.</summary>
    public void StopParticle()
    {
        _isPlaying = false;
        EnableParticles(false);
        if (ParticleEffects.IsPresent(_mainParticle)) _mainParticle!.Stop(withChildren: true);
    }

    /// <summary>Shows or hides the effect; while shown the system reports its stop here.</summary>
    public void EnableParticles(bool on)
    {
        if (_particleRenderer.IsAlive()) _particleRenderer!.Enabled = on;
        if (ParticleEffects.IsPresent(_mainParticle)) _mainParticle!.Main.StopAction = on ? ParticleStopAction.Callback : ParticleStopAction.None;
    }

    public void Emission(bool enable)
    {
        if (ParticleEffects.IsPresent(_mainParticle)) _mainParticle!.Emission.Enabled = enable;
    }

    public void Duration(float duration)
    {
        if (ParticleEffects.IsPresent(_mainParticle)) _mainParticle!.Main.Duration = duration;
    }

    public void EmissionRateOverTime(float rate)
    {
        if (ParticleEffects.IsPresent(_mainParticle)) _mainParticle!.Emission.RateOverTime = rate;
    }

    protected override void OnCreate()
    {
        _mainParticle ??= GetComponent<ParticleSystem>();
        if (_mainParticle != null) _particleRenderer ??= _mainParticle.GetComponent<ParticleSystemRenderer>();
        _subscribed = _mainParticle;
        if (_subscribed != null) _subscribed.Stopped += OnSystemStopped;
    }

    protected override void OnDisable() => StopParticle();

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.Stopped -= OnSystemStopped;
        _subscribed = null;
    }

    private void OnSystemStopped(ParticleSystem system)
    {
        EnableParticles(false);
        _listener?.Stopped();
    }
}
