/*
 * Checks which two grips the hands take for a given wheel rotation, and how they travel there. The
 * theory calls the lookup directly with a roll in degrees; the fact builds a wheel with four grips
 * and two hands, sets the cached steering rotation itself and lets frames run. The numbers the
 * lookup returns are positions in PutPositions, so the order in which the fact adds the grips
 * decides what it may expect.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

public sealed class DirectionPutHandTests : GameTest
{
    /// <summary>
    /// Full turns fold back: -300 is the same as 60 and takes grips 1 and 3, while 400 is the same
    /// as 40 and takes 0 and 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 2)]
    [InlineData(44.9f, 0, 2)]
    [InlineData(50f, 1, 3)]
    [InlineData(-300f, 1, 3)]
    [InlineData(180f, 2, 0)]
    [InlineData(-180f, 2, 0)]
    [InlineData(270f, 3, 1)]
    [InlineData(-90f, 3, 1)]
    [InlineData(-360f, 0, 2)]
    [InlineData(400f, 0, 2)]
    [InlineData(45f, -1, -1)]    // on a boundary nothing moves
    [InlineData(-135f, -1, -1)]
    [InlineData(315f, -1, -1)]
    [InlineData(405f, -1, -1)]   // and past ±405
    [InlineData(-500f, -1, -1)]
    public void Each_quarter_of_the_wheel_has_its_grips(float roll, int left, int right)
    {
        var grips = DirectionPutHand.Grips(roll);
        // A negative index in the row stands for no answer: the lookup must return null.
        if (left < 0) Assert.Null(grips);
        else Assert.Equal((left, right), grips);
    }

    [Fact]
    public void Turning_past_45_degrees_moves_the_hands_to_the_top_and_bottom_grips_at_a_bounded_speed()
    {
        // The menu flag is static, so the test sets it instead of relying on what ran before.
        IsMenuOrNot.IsMenu = false;
        var hands = new SceneObject("wheel").AddComponent<DirectionPutHand>();
        var grips = new[] { new Vector3(-1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, -1, 0) };
        foreach (var p in grips)
        {
            var g = new SceneObject("grip");
            g.Transform.Position = p;
            hands.PutPositions.Add(g.Transform);
        }
        hands.leftHand = new SceneObject("left").Transform;
        hands.rightHand = new SceneObject("right").Transform;
        hands.leftHand.Position = grips[0];
        hands.rightHand.Position = grips[2];
        hands.check = true;
        // Still inside the first quarter, whose grips the hands already hold, so three frames must
        // not move them.
        hands.steeringRotationCache = 40;
        Runtime.RunFrames(3);
        Assert.Equal(grips[0], hands.leftHand.Position);

        hands.steeringRotationCache = 50;
        Runtime.RunFrames(1);
        var moved = Vector3.Distance(hands.leftHand.Position, grips[0]);
        // One frame at 60 a second covers 0.015 to 0.02 units, a speed of 0.9 to 1.2 units a
        // second; a hand that jumped straight to its grip would move 1.41.
        Assert.InRange(moved, 0.9f / 60f - 1e-4f, 1.2f / 60f + 1e-4f);
        // The way from grip 0 to grip 1 is 1.41 units, under 1.6 s even at 0.9 units a second.
        Runtime.RunSeconds(2);
        Assert.True(Vector3.Distance(hands.leftHand.Position, grips[1]) < 1e-3f);
        Assert.True(Vector3.Distance(hands.rightHand.Position, grips[3]) < 1e-3f);
    }
}
