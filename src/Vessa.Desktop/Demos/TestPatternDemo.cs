using System.Numerics;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.Desktop.Demos;

/// <summary>Coloured panels and a turning square: proves the window, the frame loop and the transforms.</summary>
public sealed class TestPatternDemo : IDemo
{
    public string Name => "test";

    public void Build(DemoContext context)
    {
        // A root canvas without a scaler covers the window in pixels.
        var root = new Node("TestPattern")
        {
            new Canvas(),
            new Image { Color = new Color(0.13f, 0.16f, 0.24f) },
            Panel("Top", new Vector2(0, 0.75f), new Vector2(1, 1), new Color(0.85f, 0.55f, 0.15f)),
            Panel("Bottom", new Vector2(0, 0), new Vector2(1, 0.2f), new Color(0.2f, 0.6f, 0.35f)),
            new Node("Spinner")
            {
                new Placement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160)),
                new Image { Color = new Color(0.9f, 0.9f, 0.95f) },
                new Spin(),
            },
        };
        context.Engine.Scene.Add(root);
    }

    /// <summary>A band between two anchors, 20 pixels in from them on every side.</summary>
    private static Node Panel(string name, Vector2 anchorMin, Vector2 anchorMax, Color color) => new(name)
    {
        new Placement(anchorMin, anchorMax, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-40, -40)),
        new Image { Color = color },
    };

    private sealed class Spin : Behaviour
    {
        protected override void OnUpdate()
        {
            var angles = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = angles with { Z = angles.Z + 90f * Engine!.Time.DeltaTime };
        }
    }
}
