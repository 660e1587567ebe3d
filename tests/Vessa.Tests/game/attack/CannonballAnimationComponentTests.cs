/*
 * Drives a cannonball shot through press and release without an engine and reads the launch flags,
 * the flight's ends and the requested sound. Each test asks Shot for a component over the shared
 * armory rig, with a seeded random source that makes the direction of a miss repeatable.
 */
using System.Numerics;
using Kiln.Animation;
using Vessa.App;
using Vessa.Attack;
using Vessa.Configs;

namespace Vessa.Tests.Game.Attack;

public sealed class CannonballAnimationComponentTests
{
    /// <summary>
    /// Keeps the names of requested sounds and drops the delay, so the tests say nothing about
    /// timing.
    /// </summary>
    private sealed class Sounds : IAudioController
    {
        public List<string> Played { get; } = [];
        public void PlaySound(string soundType, float delay) => Played.Add(soundType);
    }

    private readonly ArmoryRig _rig = new();
    private readonly Sounds _sounds = new();

    private CannonballAnimationComponent Shot(int seed = 3) =>
        new(new CannonballAnimationComponent.Settings(), _rig.Configs, _rig.Armory, _sounds, new RandomSource(seed));

    [Fact]
    public void A_release_without_a_press_does_nothing_and_a_pressed_one_flies_once_with_its_sound()
    {
        var shot = Shot();
        Assert.False(shot.OnHolderUp(new Vector2(200, 500), 1f, 100f, new Vector2(1080, 1920)));
        Assert.False(shot.Launched);
        Assert.Empty(_sounds.Played);

        shot.OnHolderDown();
        Assert.True(shot.OnHolderUp(new Vector2(200, 500), 1f, 100f, new Vector2(1080, 1920)));
        Assert.Equal((true, false), (shot.Launched, shot.Down));
        Assert.Equal(["BombFlying"], _sounds.Played);
        Assert.Equal(new Vector2(600, 550), shot.AttackBulletData.Start);
        // The end is the target's place measured from the middle of the 1080 by 1920 area: 540 +
        // 200 and 960 + 500.
        Assert.Equal(new Vector2(740, 1460), shot.AttackBulletData.End);
        // A second release needs a new press, so one press gives one flight.
        Assert.False(shot.OnHolderUp(new Vector2(200, 500), 1f, 100f, new Vector2(1080, 1920)));
    }

    [Fact]
    public void The_selected_bullets_row_gives_the_start_and_a_miss_lands_in_one_of_the_four_directions()
    {
        _rig.Use(new GameConfigSerialized { Bullets = [new BulletData { Type = 2, StartPositionX = 10f, StartPositionY = -20f }] });
        // The selected type must match the row's Type, 2, for its start position to be used; it is
        // taken as written, without the half-screen shift.
        _rig.Armory.SelectBulletType(2);
        var ends = new HashSet<Vector2>();
        // Forty fixed seeds are enough to meet all four directions, and the outcome is the same on
        // every run.
        for (var seed = 0; seed < 40; seed++)
        {
            var shot = Shot(seed);
            shot.OnHolderDown();
            shot.OnHolderUp(new Vector2(200, 500), 0.5f, 100f, new Vector2(1080, 1920));
            Assert.Equal(new Vector2(10, -20), shot.AttackBulletData.Start);
            ends.Add(shot.AttackBulletData.End);
        }
        // Each end lies 50 from the exact (740, 1460) along one axis, for a value of 0.5 and a
        // distance of 100.
        Assert.Equal(new HashSet<Vector2> { new(740, 1410), new(790, 1460), new(690, 1460), new(740, 1510) }, ends);
    }
}
