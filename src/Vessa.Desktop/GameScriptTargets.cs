using System.Collections;
using Kiln.Input;
using Kiln.Injection;
using Kiln.Raylib;
using Kiln.Scenes;
using qmx.core.automation;
using Vessa.UI;
using Wired;

namespace Vessa.Desktop;

/// <summary>
/// The desktop program's answers to a script: node steps run as the automation gestures, a window
/// kind is open when one of the game's controllers of that kind is, a state is the back-end's, "ready advert" holds
/// while a rewarded advert can be shown (as the shop asks before it plays one), and a screenshot is written
/// beside --screenshot together with a text file of the labels the frame showed (NAME.txt).
/// </summary>
internal sealed class GameScriptTargets : InputScriptTargets
{
    private readonly RaylibHost _host;
    private readonly string? _folder;
    private readonly TextWriter _error;
    private readonly BackendStateProbe? _state;
    private DiContainer? _game;
    private GestureRunner? _runner;

    /// <param name="state">The back-end's state, for waits on what other programs do; none without a back-end.</param>
    public GameScriptTargets(RaylibHost host, string? screenshotFolder, TextWriter error, BackendStateProbe? state = null) : base(host.Engine)
    {
        _host = host;
        _folder = screenshotFolder;
        _error = error;
        _state = state;
    }

    public override bool IsMet(InputScriptCommand wait) =>
        wait.Condition == InputScriptCondition.State ? _state?.IsMet(wait.Text) == true : base.IsMet(wait);

    /// <summary>The game's container, once composed; without it no window counts as open.</summary>
    public void UseGame(DiContainer container) => _game = container;

    protected override bool IsWindowOpen(string kind)
    {
        if (_game == null || !Enum.TryParse<UiPrefabType>(kind, true, out var type)) return false;
        foreach (var controller in _game.ResolveAll<IWiredController>())
        {
            if (controller.PrefabType == type && controller.IsOpen()) return true;
        }
        return false;
    }

    /// <summary>What "wait N ready NAME" may name.</summary>
    public const string AdvertReady = "advert";

    protected override bool IsReady(string name) =>
        name == AdvertReady && _game != null && _game.TryResolve<Vessa.Commerce.IAdRewardedService>(out var adverts)
        && adverts.IsAdTypeAvailable(Vessa.Commerce.IAdRewardedService.CoinsAdType);

    public override bool TryStartGesture(InputScriptCommand step, Node target, out Func<bool> done, out string error)
    {
        IAutomationAction action = step.Verb switch
        {
            InputScriptVerb.Press or InputScriptVerb.Click => new PressOnSceneNode(target),
            InputScriptVerb.LongPress => new LongPressOnSceneNode(target),
            InputScriptVerb.Hold => new HoldOnSceneNode(target, step.Seconds),
            InputScriptVerb.Drag => new DragSceneNode(target, new System.Numerics.Vector2(step.Delta.X, -step.Delta.Y)),
            _ => new IdleAction(),
        };
        var routine = Runner().StartRoutine(action.Execute());
        done = () => !routine.IsRunning;
        error = string.Empty;
        return true;
    }

    public override bool TryScreenshot(string name, out string error)
    {
        if (_folder == null)
        {
            error = "screenshot steps need --screenshot (their files are written beside it)";
            return false;
        }
        var path = Path.Combine(_folder, name);
        _host.RequestScreenshot(path, saved =>
        {
            if (!saved) return;
            // The labels of the frame just drawn (NAME.txt), and those of them the screen shows (NAME-shown.txt):
            // the pager draws its other pages too, out of sight.
            var texts = Path.ChangeExtension(path, ".txt");
            try
            {
                File.WriteAllLines(texts, Lines(VisibleTexts.Collect(Engine.Ui)));
                File.WriteAllLines(Path.Combine(Path.GetDirectoryName(texts)!, Path.GetFileNameWithoutExtension(texts) + "-shown.txt"), Lines(VisibleTexts.CollectShown(Engine.Ui)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _error.WriteLine($"--script: cannot write the texts of {name}: {e.Message}"); }
        });
        error = string.Empty;
        return true;
    }

    private static IEnumerable<string> Lines(IEnumerable<string> texts) =>
        texts.Select(t => t.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal));

    private GestureRunner Runner()
    {
        if (_runner.IsAlive()) return _runner!;
        _runner = new GestureRunner();
        var node = new Node("ScriptGestures") { _runner };
        node.KeepAcrossScenes = true;
        Engine.Scene.Add(node);
        return _runner;
    }

    /// <summary>Hosts the gestures' routines for the whole run.</summary>
    private sealed class GestureRunner : Behaviour;
}
