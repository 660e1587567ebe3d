/*
 * Checks the aiming arithmetic from the moving swing to the final score. SetUp prepares a swing
 * and Step advances it frame by frame; the value it is stopped at goes through
 * GetPrecisionWithTightness, GetIntegerPrecision, GetDamage and GetHitType, each taking the result
 * of an earlier one. The later tests cover where a shot of a given precision lands and how a score
 * fills the star bar. Expected values are worked out by hand, so a changed constant or rounding
 * shows up here.
 */
using System.Numerics;
using Vessa.Attack;
using static Vessa.Attack.AttackController;

namespace Vessa.Tests.Game.Attack;

public sealed class AimingFormulasTests
{
    [Fact]
    public void Without_configuration_the_swing_rises_a_tenth_a_frame_and_turns_in_the_frame_it_reaches_1()
    {
        var swing = AimingFormulas.NewSwing();
        AimingFormulas.SetUp(ref swing, maxSpeed: 1f, tightness: 0f, rotationMax: null, startRight: false);
        // With a top speed of 1, which is also the starting speed, there is nothing to gain, so
        // the swing moves evenly by 0.1 a step.
        Assert.Equal(0f, swing.Acceleration);

        for (var frame = 1; frame <= 9; frame++)
        {
            AimingFormulas.Step(ref swing, 0.1f);
            Assert.True(swing.Increase, $"frame {frame}");
            Assert.Equal(PrecisionMoveDirection.Left, swing.Direction);
        }
        AimingFormulas.Step(ref swing, 0.1f);
        // The tenth step reaches 1 and turns at once, without spending a frame at the top. The
        // needle angle is 0 there, so changing sides causes no jump.
        Assert.Equal((1f, false, PrecisionMoveDirection.Right), (swing.Precision, swing.Increase, swing.Direction));
        Assert.Equal(0f, swing.NeedleAngle);
    }

    [Fact]
    public void Over_many_frames_the_swing_stays_in_bounds_turns_at_both_ends_and_tops_out_near_its_speed()
    {
        const float tightness = 0.2f, maxSpeed = 3f, dt = 1f / 60f;
        var swing = AimingFormulas.NewSwing();
        AimingFormulas.SetUp(ref swing, maxSpeed, tightness, rotationMax: 40f, startRight: true);
        // The speed has to grow from 1 to maxSpeed over the distance 1 - tightness, so the
        // acceleration is (3 * 3 - 1) / (2 * 0.8) = 5.
        Assert.Equal(8f / 1.6f, swing.Acceleration, 5);
        var topSpeed = 0f;
        int ups = 0, downs = 0;
        for (var frame = 0; frame < 2000; frame++)
        {
            // The old direction and side are read before Step, since Step may change both in the
            // same call.
            var wasRising = swing.Increase;
            var side = swing.Direction;
            var angle = AimingFormulas.Step(ref swing, dt);
            Assert.InRange(swing.Precision, 0f, 1f);
            topSpeed = MathF.Max(topSpeed, swing.CurrentSpeed);
            if (wasRising && !swing.Increase)
            {
                downs++;
                Assert.Equal(1f, swing.Precision);
                // The acceleration brings the speed from 1 at the lower bound to its top just as the swing reaches 1.
                Assert.InRange(swing.CurrentSpeed, maxSpeed - 0.1f, maxSpeed);
                Assert.NotEqual(side, swing.Direction);
            }
            if (!wasRising && swing.Increase)
            {
                ups++;
                // The lower turn comes once the value is at or below the tightness, and a frame
                // may carry it somewhat past that bound. The upper end is different: there the
                // value must be exactly 1.
                Assert.True(swing.Precision <= tightness, $"turned up at {swing.Precision}");
            }
            // The angle shrinks to 0 as precision nears 1, positive on the left and negative on
            // the right. At a precision of 0.2 that is 32 or -32 degrees.
            var expected = swing.Direction == PrecisionMoveDirection.Left ? 40f * (1f - swing.Precision) : 40f * (swing.Precision - 1f);
            Assert.Equal(expected, angle);
        }
        // The checks on turning sit inside conditions, so this makes sure that they really ran.
        Assert.True(ups > 5 && downs > 5, $"{ups} turns up, {downs} down");
        // One frame changes the speed by 5 / 60, about 0.083, so a tolerance of 0.1 allows the
        // peak to fall one frame short.
        Assert.InRange(topSpeed, maxSpeed - 0.1f, maxSpeed);
    }

    [Fact]
    public void The_needle_is_77_degrees_wide_without_a_weapon_row_and_the_rows_width_otherwise()
    {
        var swing = AimingFormulas.NewSwing();
        AimingFormulas.SetUp(ref swing, 1f, 0f, rotationMax: null, startRight: false);
        Assert.Equal(77f, swing.NeedleAngle);
        AimingFormulas.SetUp(ref swing, 1f, 0.25f, rotationMax: null, startRight: true);
        // The swing starts at its tightness, so the needle starts at 0.25 on the right side: 77 *
        // (0.25 - 1) = -57.75 degrees.
        Assert.Equal(77f * -0.75f, swing.NeedleAngle);
        AimingFormulas.SetUp(ref swing, 1f, 0f, rotationMax: 30f, startRight: false);
        Assert.Equal(30f, swing.NeedleAngle);
    }

    /// <summary>
    /// The shot value is the swing rescaled from tightness..1 to 0..1, so 0.625 with tightness 0.25
    /// gives 0.375 / 0.75 = 0.5; below the tightness it stays 0. The whole number is rounded up,
    /// which lifts 0.991 to 100. Rows at 49, 50, 79 and 80 mark the borders between low, middle and
    /// high.
    /// </summary>
    public static TheoryData<float, float, float, int, HitType> Shots => new()
    {
        { 0.25f, 0.625f, 0.5f, 50, HitType.Middle },
        { 0.25f, 0.25f, 0f, 0, HitType.Low },
        { 0.25f, 0.85f, 0.8f, 80, HitType.High },
        { 0f, 0.991f, 0.991f, 100, HitType.Perfect },
        { 0f, 1f, 1f, 100, HitType.Perfect },
        { 0f, 0.79f, 0.79f, 79, HitType.Middle },
        { 0f, 0.49f, 0.49f, 49, HitType.Low },
        // 0.3f lies just above 0.3: its ceiling in float arithmetic is 31.
        { 0f, 0.3f, 0.3f, 31, HitType.Low },
        { 0.25f, 0.1f, 0f, 0, HitType.Low },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_swing_value_gives_the_shot_precision_integer_precision_damage_and_hit_type(float tightness, float swing, float shot, int precision, HitType hit)
    {
        var s = AimingFormulas.GetPrecisionWithTightness(tightness, swing);
        Assert.Equal(shot, s, 6);
        var x = AimingFormulas.GetIntegerPrecision(s);
        Assert.Equal(precision, x);
        Assert.Equal(x / 100.0, AimingFormulas.GetDamage(x));
        Assert.Equal(hit, AimingFormulas.GetHitType(x));
    }

    [Fact]
    public void Precision_0_8_stays_80_where_a_double_product_would_make_it_81()
    {
        // 0.8f is slightly more than 0.8. A double keeps that excess and the ceiling goes to 81,
        // while a float product rounds it away to exactly 80, so the multiplication must stay in
        // float.
        Assert.Equal(81, (int)Math.Ceiling(0.8f * 100.0));
        Assert.Equal(80, AimingFormulas.GetIntegerPrecision(0.8f));
        Assert.Equal(0.8, AimingFormulas.GetDamage(80));
    }

    /// <summary>
    /// Values outside 0 to 100 give no hit type, and 99 is still high, because only 100 counts as
    /// perfect.
    /// </summary>
    [Theory]
    [InlineData(-1, HitType.None)]
    [InlineData(101, HitType.None)]
    [InlineData(99, HitType.High)]
    public void Hit_types_outside_the_scale_are_none(int precision, HitType hit) => Assert.Equal(hit, AimingFormulas.GetHitType(precision));

    private static readonly Vector2 Target = new(200, 500), Size = new(200, 200), Canvas = new(1080, 1920);

    /// <summary>
    /// The target is measured from the canvas centre: (540 + 200, 960 + 500) = (740, 1460). A
    /// precision of 0.5 leaves half of the half-size 100 as the miss, so the landing shifts by 50:
    /// down in y for 0, up in x for 1, down in x for 2 and up in y for 3.
    /// </summary>
    [Theory]
    [InlineData(0, 740, 1410)]
    [InlineData(1, 790, 1460)]
    [InlineData(2, 690, 1460)]
    [InlineData(3, 740, 1510)]
    public void A_half_precise_shot_misses_by_a_quarter_of_the_target_in_the_drawn_direction(int direction, float x, float y)
    {
        var flight = AimingFormulas.GetFlight(AimingFormulas.DefaultStartPosition, Target, Size.X / 2f, Canvas, 0.5f, direction);
        Assert.Equal(new Vector2(x, y), flight.End);
        Assert.Equal(new Vector2(600, 550), flight.Start);
        Assert.Equal((false, 0.5f), (flight.Disabled, flight.Precision));
    }

    [Fact]
    public void The_flight_record_faces_the_landing_and_says_how_high_and_to_which_side_it_lands()
    {
        var right = AimingFormulas.GetFlight(AimingFormulas.DefaultStartPosition, Target, 100f, Canvas, 0.5f, 1);
        // This shot starts at x 600 and lands at (790, 1460), to the right of its start, hence the
        // flip.
        Assert.Equal((true, 2, true), (right.Flip, right.Height, right.Side));
        // A target at (0, 0) lands on the canvas centre (540, 960), left of the start at 900, so
        // there is no flip; landing right on the centre line gives false for the side.
        var centre = AimingFormulas.GetFlight(new Vector2(900, 550), new Vector2(0, 0), 100f, Canvas, 1f, 0);
        Assert.Equal((false, 1, false), (centre.Flip, centre.Height, centre.Side));
        // At full precision the miss is 0, so the drawn direction no longer matters.
        for (var direction = 0; direction < 4; direction++)
            Assert.Equal(new Vector2(740, 1460), AimingFormulas.GetFlight(AimingFormulas.DefaultStartPosition, Target, 100f, Canvas, 1f, direction).End);
    }

    /// <summary>
    /// The stars at 30, 75 and 90 sit at 0.08, 0.5 and 0.92 of the bar. A score of 50 is 20 of the
    /// 45 points between the first two, so it gives 0.08 + 20 / 45 * 0.42 = 0.2667. Outside the
    /// stars the bar moves 0.014 a point and is held within 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(27f, 0.038f)]
    [InlineData(30f, 0.08f)]
    [InlineData(50f, 0.2667f)]
    [InlineData(75f, 0.5f)]
    [InlineData(80f, 0.64f)]
    [InlineData(90f, 0.92f)]
    [InlineData(100f, 1f)]
    public void The_star_bar_is_linear_between_the_stars(float precision, float bar) =>
        Assert.Equal(bar, AimingFormulas.GetStarBarValue(precision), 3);

    [Fact]
    public void The_star_record_spans_the_stretched_bar_and_counts_the_stars_reached()
    {
        var calc = AimingFormulas.GetStarCalcData(80f);
        // Going back from the first star at 0.014 a point, the bar is empty at 30 - 0.08 / 0.014 =
        // 24.2857. It is full by the same distance above 90, which is 95.7143.
        Assert.Equal(24.2857f, calc.StartPercentage, 4);
        Assert.Equal(95.7143f, calc.EndPercentage, 4);
        Assert.Equal([30, 75, 90], calc.StarPercentages);
        Assert.Equal(2, calc.ScoresBeaten);
        // A star counts as soon as its value is reached, so 30 gives one and 75 gives two, while
        // 29 and 74 fall just short.
        Assert.Equal([0, 1, 1, 2, 3], new[] { 29f, 30f, 74f, 75f, 100f }.Select(AimingFormulas.GetScoresBeaten));
    }
}
