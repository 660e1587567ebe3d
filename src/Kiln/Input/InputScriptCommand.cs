using System.Numerics;

namespace Kiln.Input;

/// <summary>What one line of an input script does.</summary>
public enum InputScriptVerb
{
    Click,
    Press,
    Move,
    Release,
    Drag,
    Scroll,
    Type,
    Key,
    /// <summary>Saves the frame as a PNG named by <see cref="InputScriptCommand.Text"/> (a plain file name), beside the run's screenshot,
    /// with the texts the frame showed beside it.</summary>
    Screenshot,
    /// <summary>
    /// Sends the program to the background for <see cref="InputScriptCommand.Frames"/> frames: focus lost and paused, then
    /// back. The events are posted as the platform posts them, so the game sees each one frame later.
    /// </summary>
    Background,
    /// <summary>Presses a node (by <see cref="InputScriptCommand.Target"/>) long, as a finger resting on it.</summary>
    LongPress,
    /// <summary>Presses a node and holds it for <see cref="InputScriptCommand.Seconds"/> of game time before lifting.</summary>
    Hold,
    /// <summary>Holds the script until <see cref="InputScriptCommand.Condition"/> is met, for at most <see cref="InputScriptCommand.Frames"/> frames.</summary>
    Wait,
    /// <summary>Ends the program as closing its window does: a run that has done what it came for need not wait out its frames.</summary>
    Quit,
}

/// <summary>What a <see cref="InputScriptVerb.Wait"/> step waits for; its argument is <see cref="InputScriptCommand.Text"/>.</summary>
public enum InputScriptCondition
{
    None,
    /// <summary>A window of the named kind is open.</summary>
    Window,
    /// <summary>The node at the path exists and is active in the hierarchy.</summary>
    Node,
    /// <summary>A drawn label shows the text.</summary>
    Text,
    /// <summary>
    /// The program's back-end reports a state ("KEY VALUE"): a wait on something another program
    /// does. The engine knows no back-end, so only a program that has one can meet it.
    /// </summary>
    State,
    /// <summary>
    /// Something the program names is ready (a loaded advert, say): a wait on what the program does
    /// behind the screen, which shows no sign of it. The engine names nothing, so only a program can meet it.
    /// </summary>
    Ready,
}

/// <summary>
/// One command of an input script, at the frame it starts in. Points are window pixels (x right,
/// y down from the top left, as a screenshot shows them). A step aimed at a node names it by
/// <see cref="Target"/>, its path from a scene root; such steps (and waits) hold the script's frame
/// count until they are done.
/// </summary>
public readonly record struct InputScriptCommand(
    int Frame,
    InputScriptVerb Verb,
    Vector2 Point = default,
    Vector2 Delta = default,
    int Frames = 0,
    string Text = "",
    Key Key = Key.None,
    int Line = 0,
    string Target = "",
    float Seconds = 0,
    InputScriptCondition Condition = InputScriptCondition.None)
{
    /// <summary>The step works on a node rather than a window point.</summary>
    public bool OnNode => Target.Length > 0;
}
