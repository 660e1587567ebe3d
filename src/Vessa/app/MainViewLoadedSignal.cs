namespace Vessa.App;

/// <summary>Fired by the start-up sequence in the frame after the main view was made; actions waiting for it run then.</summary>
public sealed record MainViewLoadedSignal;
