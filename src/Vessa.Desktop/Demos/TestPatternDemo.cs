using System.Numerics;
using Kiln.Raylib;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Vessa.Desktop.Demos;

/// <summary>Coloured panels and a turning square: proves the window, the frame loop and the transforms.</summary>
public sealed class TestPatternDemo : IDemo
{
    public string Name => "test";

    public void Build(DemoContext context)
    {
        var scene = context.Engine.Scene;
        var root = new Node("TestPattern");
        root.Transform.Pivot = Vector2.Zero;
        root.Transform.SizeDelta = new Vector2(context.Screen.Width, context.Screen.Height);
        root.AddComponent(new DebugQuad { Color = new Color(0.13f, 0.16f, 0.24f) });
        root.AddComponent(new FitToScreen(context.Screen));

        AddPanel(root, "Top", new Vector2(0, 0.75f), new Vector2(1, 1), new Color(0.85f, 0.55f, 0.15f));
        AddPanel(root, "Bottom", new Vector2(0, 0), new Vector2(1, 0.2f), new Color(0.2f, 0.6f, 0.35f));

        var spinner = AddPanel(root, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Color(0.9f, 0.9f, 0.95f));
        spinner.Transform.SizeDelta = new Vector2(160, 160);
        spinner.AddComponent<Spin>();
        scene.Add(root);
        new DebugQuadRenderer(scene, context.Screen).Attach(context.Engine);
    }

    private static Node AddPanel(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Color color)
    {
        var node = new Node(name);
        node.SetParent(parent, false);
        node.Transform.AnchorMin = anchorMin;
        node.Transform.AnchorMax = anchorMax;
        node.Transform.SizeDelta = anchorMin == anchorMax ? new Vector2(100, 100) : new Vector2(-40, -40);
        node.AddComponent(new DebugQuad { Color = color });
        return node;
    }

    private sealed class Spin : Behaviour
    {
        protected override void OnUpdate()
        {
            var angles = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = angles with { Z = angles.Z + 90f * Engine!.Time.DeltaTime };
        }
    }

    private sealed class FitToScreen(Screen screen) : Behaviour
    {
        protected override void OnLateUpdate() => Transform.SizeDelta = new Vector2(screen.Width, screen.Height);
    }
}
