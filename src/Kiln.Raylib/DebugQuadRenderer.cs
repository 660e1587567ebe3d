/*
 * Attach hooks Draw into the engine's draw phase, and Draw then walks the scene depth first from
 * its roots. DrawNode handles a node's own quads before its children, so a child's quad lands on
 * top of its parent's. DrawQuad converts the world corners to window points and fills two
 * triangles.
 */
using System.Numerics;
using static Raylib_cs.Raylib;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Runtime;
using Kiln.Scenes;

namespace Kiln.Raylib;

/// <summary>Draws every active <see cref="DebugQuad"/> of a scene in tree order, parents first.</summary>
public sealed class DebugQuadRenderer
{
    private readonly Scene _scene;
    private readonly Screen _screen;
    /// <summary>
    /// Refilled for each quad so drawing allocates no array; the contents last only until the next
    /// DrawQuad.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];

    public DebugQuadRenderer(Scene scene, Screen screen)
    {
        _scene = scene;
        _screen = screen;
    }

    /// <summary>Hooks the renderer into the engine's draw step.</summary>
    public IDisposable Attach(Engine engine) => engine.AddHook(FramePhase.Draw, Draw);

    public void Draw()
    {
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++) DrawNode(roots[i]);
    }

    private void DrawNode(Node node)
    {
        // Returning here skips the whole subtree, not just this node's quads.
        if (!node.ActiveInHierarchy || !node.IsAlive()) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is DebugQuad quad && quad.IsAlive()) DrawQuad(node, quad.Color);
        }
        for (var i = 0; i < node.ChildCount; i++) DrawNode(node.GetChild(i));
    }

    private void DrawQuad(Node node, Color color)
    {
        // The corners are read as left bottom, left top, right top, right bottom.
        node.Transform.GetWorldCorners(_corners);
        var h = _screen.Height;
        var lb = RaylibHost.ToWindow(_corners[0], h);
        var lt = RaylibHost.ToWindow(_corners[1], h);
        var rt = RaylibHost.ToWindow(_corners[2], h);
        var rb = RaylibHost.ToWindow(_corners[3], h);
        var c = RaylibHost.ToRaylib(color);
        // Counter-clockwise on screen, as raylib wants.
        DrawTriangle(lt, lb, rb, c);
        // Shares the lt to rb diagonal with the first triangle, so the two cover the quad without
        // a gap.
        DrawTriangle(lt, rb, rt, c);
    }
}
