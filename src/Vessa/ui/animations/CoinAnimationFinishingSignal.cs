namespace Vessa.UI;

/// <summary>Sent by the attack result screen when the first coins of its splash reach the counter.</summary>
public sealed class CoinAnimationFinishingSignal;
