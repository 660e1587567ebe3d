namespace Vessa.Navigation;

/// <summary>The last tutorial task is done.</summary>
public sealed class TutorialFinishedSignal;

/// <summary>Declared for the tutorial's hint button; nothing fires it.</summary>
public sealed class TutorialHintButtonSignal;
