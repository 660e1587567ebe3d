/*
 * Steps a SpriteFrameAnimator on a headless host and checks which sprite its Image shows. Build
 * puts both on one node at 4 frames a second, and the host runs at 20 steps a second, so a frame
 * lasts five steps. The tests cover looping, stopping at the end, restarting on enable, time scale
 * and refused settings.
 */
using Kiln.Testing;
using Kiln.UI;
using Kiln.Animation;
using Kiln.Resources;

namespace Kiln.Tests.Animation;

public class SpriteFrameAnimatorTests
{
    /// <summary>
    /// Shared by all tests, which compare sprites by reference.
    /// </summary>
    private static readonly Sprite[] Frames = [.. Enumerable.Range(0, 4).Select(i => Named(Sprite.Create(new Texture(2, 2)), "f" + i))];

    // At 4 frames per second each frame shows a quarter second; a run of all four takes one second.
    [Theory]
    [InlineData(true, 0.0, 0)]
    [InlineData(true, 0.3, 1)]
    [InlineData(true, 0.9, 3)]
    [InlineData(true, 1.3, 1)]
    [InlineData(true, 2.05, 0)]
    [InlineData(false, 0.9, 3)]
    [InlineData(false, 1.3, 3)]
    [InlineData(false, 10.0, 3)]
    public void Frames_follow_the_rate_and_wrap_only_when_looping(bool loop, double seconds, int expected)
    {
        var host = new HeadlessHost(1f / 20f);
        var (image, animator) = Build(host, loop);

        host.StepSeconds(seconds);

        Assert.Equal(expected, animator.Frame);
        Assert.Same(Frames[expected], image.Sprite);
        // A run without looping counts as finished as soon as the last frame shows, so at 0.9 s
        // IsPlaying is already false although that frame's quarter second isn't over.
        Assert.Equal(loop || expected < Frames.Length - 1, animator.IsPlaying);
    }

    [Fact]
    public void Enabling_again_starts_from_the_first_frame_and_time_scale_applies()
    {
        var host = new HeadlessHost(1f / 20f);
        var (image, animator) = Build(host, loop: true);
        host.StepSeconds(0.6);
        Assert.Equal(2, animator.Frame);

        animator.Enabled = false;
        animator.Enabled = true;
        Assert.Equal(0, animator.Frame);
        Assert.Same(Frames[0], image.Sprite);

        host.Time.TimeScale = 0f;
        // A time scale of 0 freezes the animation although the host keeps stepping; only unscaled
        // time moves it on.
        host.StepSeconds(1.0);
        Assert.Equal(0, animator.Frame);
        animator.UseUnscaledTime = true;
        host.StepSeconds(0.3);
        Assert.Equal(1, animator.Frame);
    }

    [Fact]
    public void Bad_settings_are_refused()
    {
        var animator = new SpriteFrameAnimator();
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.FramesPerSecond = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.FramesPerSecond = float.NaN);
        // One null entry is enough to refuse the whole array.
        Assert.Throws<ArgumentException>(() => animator.Frames = [Frames[0], null!]);
        // Without frames it does nothing and leaves the image alone.
        animator.Advance(1f);
        Assert.False(animator.IsPlaying);
    }

    /// <summary>
    /// The image goes onto the node first, so it is already there when the animator joins.
    /// </summary>
    private static (Image, SpriteFrameAnimator) Build(HeadlessHost host, bool loop)
    {
        var node = host.CreateNode("Smoke");
        var image = new Image();
        node.AddComponent(image);
        var animator = new SpriteFrameAnimator { FramesPerSecond = 4f, Loop = loop, Frames = Frames };
        node.AddComponent(animator);
        return (image, animator);
    }

    private static Sprite Named(Sprite sprite, string name)
    {
        sprite.Name = name;
        return sprite;
    }
}
