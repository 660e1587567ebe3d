using System.Numerics;
using Kiln.EventSystems;
using Kiln.Input;
using Kiln.Scenes;
using qmx.core.extensions;

namespace qmx.core.automation;

/// <summary>The common start of the gestures on a node: where to press, and the first touch.</summary>
internal static class SceneNodeGesture
{
    /// <summary>
    /// The centre of the node's screen rectangle. A canvas without a camera draws straight onto the
    /// screen (the social network's own dialog does), so its world point is the screen point.
    /// </summary>
    public static Vector2 PressPoint(Node target)
    {
        var canvas = Kiln.UI.Canvas.FindCanvas(target);
        var camera = canvas?.WorldCamera ?? canvas?.RootCanvas.WorldCamera;
        if (camera.IsAlive()) return target.Transform.GetTransformRect().Center;
        var t = target.Transform;
        return Kiln.UI.UiGeometry.WorldToScreenPoint(null, t.TransformPoint(new Vector3(t.Rect.Center, 0)));
    }

    public static EventSystem EventsOf(Node target) =>
        target.Scene?.Engine.Events ?? throw new InvalidOperationException($"'{target.Name}' is not in a scene");

    /// <summary>Presses at the point through the event system's <see cref="SuperInput"/>.</summary>
    public static SuperInput Start(Node target, out Vector2 point)
    {
        point = PressPoint(target);
        var input = SuperInput.For(EventsOf(target));
        input.Begin(new Touch(0, point, TouchPhase.Began));
        return input;
    }
}
