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
    /// <summary>Saves the frame as a PNG named by <see cref="InputScriptCommand.Text"/> (a plain file name), beside the run's screenshot.</summary>
    Screenshot,
    /// <summary>
    /// Sends the program to the background for <see cref="InputScriptCommand.Frames"/> frames: focus lost and paused, then
    /// back. The events are posted as the platform posts them, so the game sees each one frame later.
    /// </summary>
    Background,
}

/// <summary>
/// One command of an input script, at the frame it starts in. Points are window pixels (x right,
/// y down from the top left, as a screenshot shows them).
/// </summary>
public readonly record struct InputScriptCommand(
    int Frame,
    InputScriptVerb Verb,
    Vector2 Point = default,
    Vector2 Delta = default,
    int Frames = 0,
    string Text = "",
    Key Key = Key.None,
    int Line = 0);
