namespace Vessa.App;

/// <summary>Fired by the start-up sequence once the main scene is ready, before the main view is made.</summary>
public sealed record MainSceneReadySignal;
