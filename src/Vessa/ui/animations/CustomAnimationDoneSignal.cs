namespace Vessa.UI;

/// <summary>Sent when a custom full-screen animation has ended.</summary>
public sealed class CustomAnimationDoneSignal;
