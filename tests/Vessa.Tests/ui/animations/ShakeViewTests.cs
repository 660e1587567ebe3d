/*
 * Shakes a panel with a seeded random source and checks the offsets, frame by frame, against a
 * second source with the same seed, through the return to rest and a restart halfway.
 */
using System.Numerics;
using Kiln.Animation;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Animations;

public class ShakeViewTests
{
    [Fact]
    public void A_shake_falls_off_linearly_over_its_frames_and_then_rests_and_a_new_request_restarts_it()
    {
        var scene = new AnimationScene();
        var (root, _) = scene.Window();
        var node = AnimationScene.Child(root, "Panel", 270, 480, 200, 200);
        // The shake lasts four frames: 1 falls by 0.25 a frame, and 8 times what is left gives
        // strengths of 6, 4, 2 and 0.
        var view = node.With(new ShakeView { ShakeDuration = 1f, ShakeDecay = 0.25f, ShakeStrength = 8f, Random = new RandomSource(7) });
        view.SetUp(null);
        var rest = node.Transform.LocalPosition;
        var data = new ShakeView.ViewData();
        view.SetState(data);
        scene.Host.Step();

        // Must be drawn from just as the view draws: X, Y, then Z for each shaking frame. One draw
        // too many shifts the later comparisons.
        var twin = new RandomSource(7);
        void Request()
        {
            data.Shake = true;
            data.Dirtied!();
        }

        Request();
        foreach (var strength in new[] { 6f, 4f, 2f, 0f })
        {
            scene.Host.Step();
            var offset = node.Transform.LocalPosition - rest;
            Near(new Vector3(twin.Range(-strength, strength), twin.Range(-strength, strength), twin.Range(-strength, strength)), offset);
            Assert.All(new[] { offset.X, offset.Y, offset.Z }, o => Assert.InRange(MathF.Abs(o), 0f, strength));
        }
        Assert.False(data.Shake); // the request was consumed
        scene.Host.Step();
        Assert.Equal(rest, node.Transform.LocalPosition);
        scene.Host.Step(3);
        Assert.Equal(rest, node.Transform.LocalPosition);

        // Mid-shake, a new request starts over at full strength.
        Request();
        scene.Host.Step(2);
        Request();
        // The twin spends the draws of the two steps taken before the restart, so it lines up with
        // the view's source again.
        twin.Range(-6f, 6f); twin.Range(-6f, 6f); twin.Range(-6f, 6f);
        twin.Range(-4f, 4f); twin.Range(-4f, 4f); twin.Range(-4f, 4f);
        scene.Host.Step();
        Near(new Vector3(twin.Range(-6f, 6f), twin.Range(-6f, 6f), twin.Range(-6f, 6f)), node.Transform.LocalPosition - rest);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
