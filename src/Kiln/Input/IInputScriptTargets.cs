using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;
using Kiln.UI;

namespace Kiln.Input;

/// <summary>
/// What a script's node steps, waits and screenshots need of the program that plays it. The
/// engine answers nodes and texts itself (<see cref="InputScriptTargets"/>); a game adds its window
/// kinds and its node gestures, a window host its screenshots.
/// </summary>
public interface IInputScriptTargets
{
    /// <summary>The node at a path from a scene root ("Root/Child/Leaf"), alive; false when there is none.</summary>
    bool TryFindNode(string path, out Node node);

    /// <summary>Whether the step's condition holds now.</summary>
    bool IsMet(InputScriptCommand wait);

    /// <summary>Starts a node step's gesture; its result tells when it is done. False with a reason when it cannot start.</summary>
    bool TryStartGesture(InputScriptCommand step, Node target, out Func<bool> done, out string error);

    /// <summary>Saves the frame under a plain file name; false with a reason when the host cannot.</summary>
    bool TryScreenshot(string name, out string error);
}

/// <summary>
/// The engine's own answers: nodes by path, a node shown when active in the hierarchy, a text
/// visible when a label drawn in the last frame shows it. Windows, gestures and screenshots need
/// the program: this base has none.
/// </summary>
public class InputScriptTargets(Engine engine) : IInputScriptTargets
{
    public Engine Engine { get; } = engine ?? throw new ArgumentNullException(nameof(engine));

    public virtual bool TryFindNode(string path, out Node node)
    {
        node = null!;
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return false;
        foreach (var root in Engine.Scene.Roots)
        {
            if (!root.IsAlive() || root.Name != parts[0]) continue;
            var found = parts.Length == 1 ? root : root.Find(parts[1]);
            if (found == null || !found.IsAlive()) continue;
            node = found;
            return true;
        }
        return false;
    }

    public virtual bool IsMet(InputScriptCommand wait) => wait.Condition switch
    {
        InputScriptCondition.Node => TryFindNode(wait.Text, out var node) && node.ActiveInHierarchy,
        InputScriptCondition.Text => VisibleTexts.Collect(Engine.Ui).Any(t => t.Contains(wait.Text, StringComparison.Ordinal)),
        InputScriptCondition.Window => IsWindowOpen(wait.Text),
        InputScriptCondition.Ready => IsReady(wait.Text),
        _ => false,
    };

    /// <summary>Whether a window of the named kind is open; the engine knows no windows.</summary>
    protected virtual bool IsWindowOpen(string kind) => false;

    /// <summary>Whether the thing the program calls <paramref name="name"/> is ready; the engine names nothing.</summary>
    protected virtual bool IsReady(string name) => false;

    public virtual bool TryStartGesture(InputScriptCommand step, Node target, out Func<bool> done, out string error)
    {
        done = static () => true;
        error = "this program has no node gestures";
        return false;
    }

    public virtual bool TryScreenshot(string name, out string error)
    {
        error = "this program takes no screenshots";
        return false;
    }
}

/// <summary>The texts of the labels the last frame drew, in draw order, as they read on screen.</summary>
public static class VisibleTexts
{
    public static List<string> Collect(UiSystem ui) => Collect(ui, shownOnly: false);

    /// <summary>
    /// The texts of the labels whose middle the last frame showed on the screen: a label scrolled out of its
    /// mask's clip or off the screen (a pager's other pages) is left out, though it is drawn.
    /// </summary>
    public static List<string> CollectShown(UiSystem ui) => Collect(ui, shownOnly: true);

    private static List<string> Collect(UiSystem ui, bool shownOnly)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var texts = new List<string>();
        var screen = new Rect(0f, 0f, ui.Screen.Width, ui.Screen.Height);
        var all = ui.DrawnGraphics;
        for (var i = 0; i < all.Count; i++)
        {
            var drawn = all[i];
            if (drawn.Graphic is not Label label || drawn.Alpha <= 0 || !label.IsAlive()) continue;
            if (shownOnly)
            {
                var bounds = UiGeometry.GetWorldRect(label.Transform);
                var middle = UiGeometry.WorldToScreenPoint(CameraOf(drawn), new System.Numerics.Vector3(bounds.Center, 0f));
                if (!screen.Contains(middle) || !drawn.ClipContains(middle) || Covered(all, i, middle)) continue;
            }
            // What the reader sees: rich-text tags and sprites left out.
            var text = label.RichText ? label.Document.VisibleText() : label.Text;
            if (!string.IsNullOrWhiteSpace(text)) texts.Add(text);
        }
        return texts;
    }

    /// <summary>
    /// Whether a flat opaque panel drawn after the graphic covers the point: a page drawn over what a
    /// neighbouring page lets stick out, say. Panels with a sprite may be see-through and hide nothing.
    /// </summary>
    private static bool Covered(IReadOnlyList<DrawnGraphic> drawn, int index, System.Numerics.Vector2 point)
    {
        for (var j = index + 1; j < drawn.Count; j++)
        {
            var d = drawn[j];
            if (d.Graphic is not Image { Sprite: null, Type: ImageType.Simple } panel || d.Alpha < 1f || panel.Color.A < 1f || !panel.IsAlive()) continue;
            if (d.ClipContains(point) && UiGeometry.RectangleContainsScreenPoint(panel.Transform, point, CameraOf(d))) return true;
        }
        return false;
    }

    private static Camera? CameraOf(DrawnGraphic drawn) => drawn.Canvas.WorldCamera ?? drawn.Canvas.RootCanvas.WorldCamera;
}
