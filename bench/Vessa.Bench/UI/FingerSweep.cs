using System.Numerics;
using Kiln.Testing;

namespace Vessa.Bench.UI;

/// <summary>
/// A finger held down on the screen and swept left and back without letting go: from 20 points left of
/// where it pressed to 20 + 100 × <paramref name="pointsPerFrame"/> and back, one host frame per move.
/// </summary>
internal sealed class FingerSweep(HeadlessHost host, Vector2 start, int pointsPerFrame)
{
    private bool _pressed;
    private int _step;

    public void Run(int frames)
    {
        if (!_pressed)
        {
            host.Input.Press(start);
            host.Step();
            _pressed = true;
        }
        for (var i = 0; i < frames; i++, _step++)
        {
            var phase = _step % 200;
            var offset = 20 + pointsPerFrame * (phase < 100 ? phase : 200 - phase);
            host.Input.MoveTo(start - new Vector2(offset, 0f));
            host.Step();
        }
    }
}
