using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kiln.Input;

/// <summary>
/// A list of input commands by frame, read from text, one command a line:
/// <code>
/// # a comment
/// frame 30 click 445 292          press at a window point, release in the next frame
/// frame 40 press 100 200          press (and hold)
/// frame 41 move 120 200           move the held or hovering pointer
/// frame 42 release                lift the pointer where it is
/// frame 50 drag 270 700 0 -300 12 press, move by (0, -300) over 12 frames, release
/// frame 80 scroll 270 700 -3      turn the wheel 3 notches down over a point
/// frame 90 type Hello, world\n    type text (the rest of the line; \n, \t and \\ escapes)
/// frame 95 key enter              press and release a key (escape is the back key)
/// frame 99 screenshot home.png     save the frame (and its texts, home.txt; those on screen, home-shown.txt) beside --screenshot
/// frame 100 press @Canvas/Login/Button       tap a node by its path from a scene root
/// frame 101 longpress @Canvas/Card           rest a finger on a node
/// frame 102 hold @Canvas/Attack/Area 1.5     press a node, lift after 1.5 s of game time
/// frame 103 drag @Canvas/Carousel -300 0     press a node, lift 300 pixels to the left
/// frame 104 wait 600 window Home             wait up to 600 frames for a window kind to open
/// frame 105 wait 300 node Canvas/Home/Card   ... for a node to be shown
/// frame 106 wait 300 text Play now           ... for a drawn label to show a text
/// frame 107 wait 900 state Online 100002     ... for the back-end to report a state (KEY VALUE)
/// frame 107 wait 600 ready advert            ... for something the program names to be ready
/// frame 108 quit                             end the program, as closing its window does
/// </code>
/// Frames count from 1, the first frame the engine runs; the word "frame" may be left out.
/// Window points are x right and y down from the top left. A press lands on what the previous
/// frame drew, so nothing is hit in frame 1. Node steps and waits stop the script's frame count
/// until they are done, so the frames after one count on from where it ended; a wait that runs
/// out, or a node that is not shown, fails the script at its line.
/// </summary>
public sealed class InputScript
{
    public const int MaxFrame = 10_000_000;
    public const int MaxLines = 100_000;
    public const int MaxTextLength = 10_000;
    private const float MaxCoordinate = 100_000f;

    private readonly List<InputScriptCommand> _commands;

    private InputScript(List<InputScriptCommand> commands) => _commands = commands;

    /// <summary>The commands in frame order (lines of the same frame in file order).</summary>
    public IReadOnlyList<InputScriptCommand> Commands => _commands;

    public static InputScript FromCommands(IEnumerable<InputScriptCommand> commands) =>
        new([.. commands.OrderBy(c => c.Frame)]);

    /// <summary>Reads a script; false with a message naming the first bad line.</summary>
    public static bool TryParse(string text, out InputScript script, out string error)
    {
        ArgumentNullException.ThrowIfNull(text);
        script = new InputScript([]);
        var commands = new List<InputScriptCommand>();
        var lines = text.Split('\n');
        if (lines.Length > MaxLines)
        {
            error = $"the script has more than {MaxLines} lines";
            return false;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            if (!TryParseLine(line.TrimStart(), i + 1, out var command, out var message))
            {
                error = $"line {i + 1}: {message}";
                return false;
            }
            commands.Add(command);
        }
        script = FromCommands(commands);
        error = string.Empty;
        return true;
    }

    private static bool TryParseLine(string line, int number, out InputScriptCommand command, out string error)
    {
        command = default;
        var rest = line;
        var word = NextWord(ref rest);
        if (word.Equals("frame", StringComparison.OrdinalIgnoreCase)) word = NextWord(ref rest);
        if (!int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1 || frame > MaxFrame)
        {
            error = $"a frame number from 1 to {MaxFrame} must come first, not '{word}'";
            return false;
        }
        var verbText = NextWord(ref rest);
        if (!TryVerb(verbText, out var verb))
        {
            error = $"unknown command '{verbText}' (click, press, move, release, drag, scroll, type, key, screenshot, background, longpress, hold, wait, quit)";
            return false;
        }

        if (verb == InputScriptVerb.Type)
        {
            // The text is the rest of the line after one space, kept as written.
            if (!TryUnescape(rest, out var typed, out error)) return false;
            if (typed.Length == 0 || typed.Length > MaxTextLength)
            {
                error = $"type needs 1 to {MaxTextLength} characters";
                return false;
            }
            command = new InputScriptCommand(frame, verb, Text: typed, Line: number);
            return true;
        }

        if (verb == InputScriptVerb.Wait) return TryParseWait(rest, frame, number, out command, out error);

        var args = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        error = string.Empty;
        if (args.Length > 0 && args[0].StartsWith('@')) return TryParseNodeStep(verb, verbText, args, frame, number, out command, out error);
        switch (verb)
        {
            case InputScriptVerb.LongPress:
            case InputScriptVerb.Hold:
                error = $"{verbText} needs a node (@path)";
                return false;
            case InputScriptVerb.Screenshot:
                if (!Count(args, 1, 1, "screenshot needs a file name", out error)) return false;
                if (!IsPlainFileName(args[0]))
                {
                    error = $"screenshot name '{args[0]}' must be a plain file name (no folders, no '..')";
                    return false;
                }
                command = new InputScriptCommand(frame, verb, Text: args[0], Line: number);
                return true;
            case InputScriptVerb.Background:
                if (!Count(args, 1, 1, "background needs a number of frames", out error)) return false;
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var away) || away < 1 || away > MaxFrame)
                {
                    error = $"background frames must be 1 to {MaxFrame}, not '{args[0]}'";
                    return false;
                }
                command = new InputScriptCommand(frame, verb, Frames: away, Line: number);
                return true;
            case InputScriptVerb.Release:
                if (!Count(args, 0, 0, "release takes nothing", out error)) return false;
                command = new InputScriptCommand(frame, verb, Line: number);
                return true;
            case InputScriptVerb.Quit:
                if (!Count(args, 0, 0, "quit takes nothing more", out error)) return false;
                command = new InputScriptCommand(frame, verb, Line: number);
                return true;
            case InputScriptVerb.Key:
                if (!Count(args, 1, 1, "key needs a key name", out error)) return false;
                if (!Enum.TryParse<Key>(args[0], true, out var key) || key == Key.None || !Enum.IsDefined(key) || int.TryParse(args[0], out _))
                {
                    error = $"unknown key '{args[0]}'";
                    return false;
                }
                command = new InputScriptCommand(frame, verb, Key: key, Line: number);
                return true;
            case InputScriptVerb.Click:
            case InputScriptVerb.Press:
            case InputScriptVerb.Move:
                if (!Count(args, 2, 2, $"{verbText} needs x y", out error) || !TryPoint(args, 0, out var point, out error)) return false;
                command = new InputScriptCommand(frame, verb, point, Line: number);
                return true;
            case InputScriptVerb.Drag:
            {
                if (!Count(args, 4, 5, "drag needs x y dx dy [frames]", out error)) return false;
                if (!TryPoint(args, 0, out var from, out error) || !TryPoint(args, 2, out var by, out error)) return false;
                var frames = 10;
                if (args.Length == 5 && (!int.TryParse(args[4], NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 1 || frames > 10_000))
                {
                    error = $"drag frames must be 1 to 10000, not '{args[4]}'";
                    return false;
                }
                command = new InputScriptCommand(frame, verb, from, by, frames, Line: number);
                return true;
            }
            case InputScriptVerb.Scroll:
            {
                if (!Count(args, 3, 3, "scroll needs x y notches", out error) || !TryPoint(args, 0, out var at, out error)) return false;
                if (!TryNumber(args[2], out var notches) || MathF.Abs(notches) > 1000)
                {
                    error = $"scroll notches must be a number within ±1000, not '{args[2]}'";
                    return false;
                }
                command = new InputScriptCommand(frame, verb, at, new Vector2(0, notches), Line: number);
                return true;
            }
        }
        error = "unreachable";
        return false;
    }

    /// <summary>Bounds a wait: ten minutes of frames at 60 a second.</summary>
    public const int MaxWaitFrames = 36_000;

    public const float MaxHoldSeconds = 600f;

    private static bool TryParseWait(string rest, int frame, int number, out InputScriptCommand command, out string error)
    {
        command = default;
        const string usage = "wait needs a bound in frames and a condition: wait 600 window KIND | node PATH | text TEXT | state KEY VALUE | ready NAME";
        var boundText = NextWord(ref rest);
        var kindText = NextWord(ref rest);
        var argument = rest.Trim();
        if (!int.TryParse(boundText, NumberStyles.None, CultureInfo.InvariantCulture, out var bound) || bound < 1 || bound > MaxWaitFrames)
        {
            error = boundText.Length == 0 ? usage : $"wait bound must be 1 to {MaxWaitFrames} frames, not '{boundText}'";
            return false;
        }
        if (!Enum.TryParse<InputScriptCondition>(kindText, true, out var condition) || condition == InputScriptCondition.None || !Enum.IsDefined(condition) || int.TryParse(kindText, out _))
        {
            error = kindText.Length == 0 ? usage : $"unknown wait condition '{kindText}' (window, node, text, state, ready)";
            return false;
        }
        if (argument.Length == 0 || argument.Length > MaxTextLength)
        {
            error = $"wait {kindText} needs 1 to {MaxTextLength} characters after it";
            return false;
        }
        if (condition == InputScriptCondition.State && argument.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length != 2)
        {
            error = $"wait state needs a key and a value, not '{argument}'";
            return false;
        }
        if (condition == InputScriptCondition.Ready && argument.Contains(' ', StringComparison.Ordinal))
        {
            error = $"wait ready needs one name, not '{argument}'";
            return false;
        }
        command = new InputScriptCommand(frame, InputScriptVerb.Wait, Frames: bound, Text: argument, Line: number, Condition: condition);
        error = string.Empty;
        return true;
    }

    private static bool TryParseNodeStep(InputScriptVerb verb, string verbText, string[] args, int frame, int number, out InputScriptCommand command, out string error)
    {
        command = default;
        var target = args[0][1..].Trim('/');
        if (target.Length == 0)
        {
            error = "a node path must follow '@'";
            return false;
        }
        switch (verb)
        {
            case InputScriptVerb.Press:
            case InputScriptVerb.LongPress:
                if (!Count(args, 1, 1, $"{verbText} @path takes nothing more", out error)) return false;
                command = new InputScriptCommand(frame, verb, Target: target, Line: number);
                return true;
            case InputScriptVerb.Hold:
                if (!Count(args, 2, 2, "hold needs @path seconds", out error)) return false;
                if (!TryNumber(args[1], out var seconds) || seconds <= 0 || seconds > MaxHoldSeconds)
                {
                    error = $"hold seconds must be above 0 and at most {MaxHoldSeconds}, not '{args[1]}'";
                    return false;
                }
                command = new InputScriptCommand(frame, verb, Target: target, Seconds: seconds, Line: number);
                return true;
            case InputScriptVerb.Drag:
                if (!Count(args, 3, 3, "drag @path needs dx dy", out error)) return false;
                if (!TryPoint(args, 1, out var by, out error)) return false;
                command = new InputScriptCommand(frame, verb, Delta: by, Target: target, Line: number);
                return true;
            default:
                error = $"{verbText} cannot aim at a node (press, longpress, hold and drag can)";
                return false;
        }
    }

    private static string NextWord(ref string rest)
    {
        rest = rest.TrimStart(' ', '\t');
        var end = rest.IndexOfAny([' ', '\t']);
        var word = end < 0 ? rest : rest[..end];
        rest = end < 0 ? string.Empty : rest[(end + 1)..];
        return word;
    }

    private static bool TryVerb(string text, out InputScriptVerb verb) =>
        Enum.TryParse(text, true, out verb) && Enum.IsDefined(verb) && !int.TryParse(text, out _);

    private static bool Count(string[] args, int min, int max, string usage, out string error)
    {
        error = args.Length < min || args.Length > max ? usage : string.Empty;
        return error.Length == 0;
    }

    private static bool TryPoint(string[] args, int at, out Vector2 point, out string error)
    {
        point = default;
        if (!TryNumber(args[at], out var x) || !TryNumber(args[at + 1], out var y) || MathF.Abs(x) > MaxCoordinate || MathF.Abs(y) > MaxCoordinate)
        {
            error = $"'{args[at]} {args[at + 1]}' is not a point within ±{MaxCoordinate}";
            return false;
        }
        point = new Vector2(x, y);
        error = string.Empty;
        return true;
    }

    /// <summary>A name that stays in the folder it is joined to: no separators, no "..", no invalid characters.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 200 && name != "." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The screenshot steps, frame to file name; a later step for the same frame wins.</summary>
    public IReadOnlyDictionary<int, string> Screenshots()
    {
        var shots = new Dictionary<int, string>();
        foreach (var command in _commands)
        {
            if (command.Verb == InputScriptVerb.Screenshot) shots[command.Frame] = command.Text!;
        }
        return shots;
    }

    private static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryUnescape(string text, out string result, out string error)
    {
        var builder = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch != '\\')
            {
                builder.Append(ch);
                continue;
            }
            if (++i >= text.Length)
            {
                result = string.Empty;
                error = "a backslash ends the text (write \\\\ for one)";
                return false;
            }
            switch (text[i])
            {
                case 'n': builder.Append('\n'); break;
                case 't': builder.Append('\t'); break;
                case '\\': builder.Append('\\'); break;
                default:
                    result = string.Empty;
                    error = $"unknown escape \\{text[i]} (\\n, \\t, \\\\)";
                    return false;
            }
        }
        result = builder.ToString();
        error = string.Empty;
        return true;
    }
}
