/*
 * Stores a frame's drawing as a list of steps plus one flat vertex list that the quad steps point
 * into. While recording, Quads opens a run and the Vertex calls after it fill that run; state
 * changes are added as steps of their own. Replay walks the steps in order and issues the matching
 * raylib calls, finding where a run ends from where the next one begins. Clear empties both lists
 * before another recording.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The raylib calls one frame of <see cref="RaylibRenderBackend"/> made (quads with their textures,
/// scissor and shader changes), kept so a benchmark can replay exactly the same calls with no engine
/// behind them and tell the engine's share of a frame from the rasteriser's.
/// </summary>
public sealed class RaylibFrameRecording
{
    private readonly List<Step> _steps = [];
    private readonly List<(Vector2 Position, Vector2 Uv, Raylib_cs.Color Color)> _vertices = [];

    public int VertexCount => _vertices.Count;

    internal void Clear()
    {
        // Both lists go together, because the steps hold indices into the vertices.
        _steps.Clear();
        _vertices.Clear();
    }

    /// <summary>
    /// Only the start of the run is stored, so this must come before its vertices; a vertex added
    /// before the first Quads step is not replayed.
    /// </summary>
    internal void Quads(uint texture, int reserve) => _steps.Add(new Step(StepKind.Quads, texture, reserve, _vertices.Count, default));

    internal void Vertex(float x, float y, float u, float v, byte r, byte g, byte b, byte a) =>
        _vertices.Add((new Vector2(x, y), new Vector2(u, v), new Raylib_cs.Color(r, g, b, a)));

    internal void Scissor(int x, int y, int w, int h) => _steps.Add(new Step(StepKind.Scissor, 0, 0, 0, new Rectangle(x, y, w, h)));

    internal void EndScissor() => _steps.Add(new Step(StepKind.EndScissor, 0, 0, 0, default));

    internal void Shader(Shader shader, bool on) => _steps.Add(new Step(on ? StepKind.Shader : StepKind.EndShader, shader.Id, 0, 0, default) { ShaderValue = shader });

    /// <summary>Makes the recorded calls again, between the caller's BeginDrawing and EndDrawing.</summary>
    public void Replay()
    {
        // With culling off, quads show whichever way their corners wind.
        Rlgl.DisableBackfaceCulling();
        for (var s = 0; s < _steps.Count; s++)
        {
            var step = _steps[s];
            switch (step.Kind)
            {
                case StepKind.Quads:
                    // The run ends where the next Quads step starts, even with state changes
                    // between them. With runs starting at 0 and 8 and a scissor step between, the
                    // first covers vertices 0 to 7.
                    var end = s + 1 < _steps.Count && _steps[s + 1].Kind == StepKind.Quads ? _steps[s + 1].FirstVertex : NextVertexEnd(s);
                    // Flushes the batch if the reserved vertices would not fit; this has to happen
                    // before Begin, so a run is not split midway.
                    Rlgl.CheckRenderBatchLimit(step.Reserve);
                    Rlgl.SetTexture(step.Texture);
                    Rlgl.Begin((int)DrawMode.Quads);
                    for (var i = step.FirstVertex; i < end; i++)
                    {
                        var (p, uv, c) = _vertices[i];
                        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                        Rlgl.TexCoord2f(uv.X, uv.Y);
                        Rlgl.Vertex2f(p.X, p.Y);
                    }
                    Rlgl.End();
                    break;
                case StepKind.Scissor:
                    BeginScissorMode((int)step.Rect.X, (int)step.Rect.Y, (int)step.Rect.Width, (int)step.Rect.Height);
                    break;
                case StepKind.EndScissor:
                    EndScissorMode();
                    break;
                case StepKind.Shader:
                    BeginShaderMode(step.ShaderValue);
                    break;
                case StepKind.EndShader:
                    EndShaderMode();
                    break;
            }
        }
        // Quads still waiting in the batch are drawn now, while culling is off; enabling it first
        // would apply it to them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private int NextVertexEnd(int s)
    {
        for (var k = s + 1; k < _steps.Count; k++)
        {
            if (_steps[k].Kind == StepKind.Quads) return _steps[k].FirstVertex;
        }
        // No later run exists, so this one takes the remaining vertices.
        return _vertices.Count;
    }

    private enum StepKind { Quads, Scissor, EndScissor, Shader, EndShader }

    private readonly record struct Step(StepKind Kind, uint Texture, int Reserve, int FirstVertex, Rectangle Rect)
    {
        public Shader ShaderValue { get; init; }
    }
}
