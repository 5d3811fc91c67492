/*
 * Checks the two-bone limb solver on its own and then the full-body solver that poses hips, arms
 * and legs from goal transforms. The limb tests build a bare three-bone chain, call the solver
 * once and measure the resulting world positions, since bone lengths and shoulder must survive
 * while the hand moves. The figure tests share a small skeleton whose goals are separate scene
 * objects: a test moves or removes goals, calls Solve, and reads the bones back. Solve must follow
 * each goal change, because the tests run no frames.
 */
using System.Numerics;
using Velmora.Engine.Animation;

namespace Velmora.Engine.Tests;

public class IKTests : EngineTest
{
    // An arm of 0.3 m and 0.25 m hanging from a shoulder, with a hand bone under the wrist.
    private static (Transform Upper, Transform Lower, Transform End) Limb(Vector3 shoulder, Quaternion? turn = null)
    {
        // Each bone is a child of the one before, and the two lower ones are placed by local
        // offset along -Y. Turning the upper bone therefore swings the whole limb about the
        // shoulder without changing its lengths.
        var upper = new SceneObject("Upper");
        upper.Transform.Position = shoulder;
        upper.Transform.Rotation = turn ?? Quaternion.Identity;
        var lower = new SceneObject("Lower", upper.Transform);
        lower.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        var end = new SceneObject("End", lower.Transform);
        end.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        return (upper.Transform, lower.Transform, end.Transform);
    }

    public static TheoryData<Vector3, Vector3, Vector3> Reachable => new()
    {
        // shoulder, target, pole
        { Vector3.Zero, new Vector3(0.2f, -0.3f, 0.2f), new Vector3(0, -1, -1) },
        { Vector3.Zero, new Vector3(0f, 0f, 0.4f), new Vector3(0, -1, 0) },
        { new Vector3(1, 2, 3), new Vector3(1.3f, 2.1f, 3.2f), new Vector3(1, 3, 3) },
        // Nearly folded and nearly straight.
        { Vector3.Zero, new Vector3(0.06f, 0, 0), new Vector3(0, 0, 1) },
        { Vector3.Zero, new Vector3(0, 0.3f, 0.449f), new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Reachable))]
    public void A_reachable_target_is_met_with_the_elbow_towards_the_pole(Vector3 shoulder, Vector3 target, Vector3 pole)
    {
        // The hand can reach distances between 0.3 - 0.25 = 0.05 m and 0.3 + 0.25 = 0.55 m. The
        // folded case asks for 0.06 m and the straight one for about 0.54 m, so both lie just
        // inside the limits.
        var (upper, lower, end) = Limb(shoulder);
        Assert.True(TwoBoneIK.Solve(upper, lower, end, target, pole));

        Assert.True(Vector3.Distance(end.Position, target) < 1e-3f, $"the hand is {Vector3.Distance(end.Position, target)} m off");
        // Reaching the target is not enough: a solver that moved or stretched bones could do that
        // too. The lengths and the fixed shoulder show that the pose came from rotation.
        Assert.Equal(0.3f, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(0.25f, Vector3.Distance(lower.Position, end.Position), 4);
        Assert.Equal(shoulder, upper.Position);
        // The elbow stands off the shoulder-hand line on the pole's side.
        var axis = Vector3.Normalize(target - shoulder);
        // Subtracts the part of p that runs along the axis, leaving only its sideways offset. With
        // the axis on +Z, a pole at (0, -1, 0) keeps its full offset of (0, -1, 0).
        static Vector3 Off(Vector3 p, Vector3 origin, Vector3 axis) => (p - origin) - Vector3.Dot(p - origin, axis) * axis;
        var elbowOff = Off(lower.Position, shoulder, axis);
        // Must hold before the direction is compared, because a straight limb has almost no
        // sideways offset and the sign of the dot product would be noise.
        Assert.True(elbowOff.Length() > 1e-3f, "the limb is not bent");
        Assert.True(Vector3.Dot(elbowOff, Off(pole, shoulder, axis)) > 0f, "the elbow bends away from the pole");
    }

    [Theory]
    [InlineData(0f, 0f, 2f)]
    [InlineData(0.5f, -0.5f, 0f)]
    [InlineData(0f, 0.56f, 0f)]
    public void A_target_out_of_reach_gets_a_straight_limb_pointing_at_it(float x, float y, float z)
    {
        // The limb starts turned 40 degrees, so it does not already point at a target. The closest
        // case, 0.56 m straight up, is only 0.01 m beyond the full reach of 0.55 m.
        var (upper, lower, end) = Limb(Vector3.Zero, Rotation.Euler(0, 0, 40));
        var target = new Vector3(x, y, z);
        // False reports that the target was missed, yet the limb is still posed. The checks below
        // depend on that.
        Assert.False(TwoBoneIK.Solve(upper, lower, end, target, new Vector3(0, 0, -1)));

        var dir = Vector3.Normalize(target);
        Assert.True(Vector3.Distance(end.Position, dir * 0.55f) < 1e-3f, $"hand at {end.Position}");
        Assert.True(Vector3.Distance(lower.Position, dir * 0.3f) < 1e-3f, $"elbow at {lower.Position}: the limb is bent");
    }

    // A sitting figure: hips with a spine to the shoulders, two arms and two legs, plus the five goals.
    private sealed class Figure
    {
        public readonly FullBodyIK Solver;
        public readonly Transform Hips, Body, LeftHand, RightHand, LeftFoot, RightFoot, LeftKneeGoal;

        /// <summary>
        /// The body goal lowers the hips from 0.9 to 0.5, which brings the shoulders from 1.4 to
        /// 1.0. From there a hand goal is about 0.45 m away against an arm of 0.55 m, and a foot
        /// goal about 0.72 m against a leg of 0.8 m. Moving a goal or a bone offset can push a limb
        /// out of reach.
        /// </summary>
        public Figure()
        {
            var root = new SceneObject("Figure");
            Solver = root.AddComponent<FullBodyIK>();
            Hips = Bone(root.Transform, "Hips", new Vector3(0, 0.9f, 0));
            var chest = Bone(Hips, "Chest", new Vector3(0, 0.5f, 0));
            Solver.pelvis = Hips;
            (Solver.upperArmLeft, Solver.forearmLeft, Solver.handLeft) = Chain(chest, new Vector3(-0.2f, 0, 0), 0.3f, 0.25f);
            (Solver.upperArmRight, Solver.forearmRight, Solver.handRight) = Chain(chest, new Vector3(0.2f, 0, 0), 0.3f, 0.25f);
            (Solver.thighLeft, Solver.shinLeft, Solver.footLeft) = Chain(Hips, new Vector3(-0.1f, 0, 0), 0.4f, 0.4f);
            (Solver.thighRight, Solver.shinRight, Solver.footRight) = Chain(Hips, new Vector3(0.1f, 0, 0), 0.4f, 0.4f);
            Body = Goal("Body", new Vector3(0, 0.5f, 0));
            LeftHand = Goal("LeftHand", new Vector3(-0.2f, 1.2f, 0.4f));
            RightHand = Goal("RightHand", new Vector3(0.2f, 1.2f, 0.4f));
            LeftFoot = Goal("LeftFoot", new Vector3(-0.1f, 0.1f, 0.6f));
            RightFoot = Goal("RightFoot", new Vector3(0.1f, 0.1f, 0.6f));
            LeftKneeGoal = Goal("LeftBend", new Vector3(-0.1f, 1.5f, 1f));
            Solver.bodyTarget = Body;
            Solver.leftHandTarget = LeftHand;
            Solver.rightHandTarget = RightHand;
            Solver.leftFootTarget = LeftFoot;
            Solver.rightFootTarget = RightFoot;
            // Only the left leg gets a bend goal, so the other limbs show how the solver bends
            // without one.
            Solver.leftBend = LeftKneeGoal;
        }

        private static Transform Bone(Transform parent, string name, Vector3 local)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = local;
            return o.Transform;
        }

        /// <summary>
        /// Both segments hang along the parent's -Y, a being the upper length and b the lower.
        /// </summary>
        private static (Transform, Transform, Transform) Chain(Transform parent, Vector3 at, float a, float b)
        {
            var upper = Bone(parent, "Upper", at);
            var lower = Bone(upper, "Lower", new Vector3(0, -a, 0));
            return (upper, lower, Bone(lower, "End", new Vector3(0, -b, 0)));
        }

        /// <summary>
        /// Goals have no parent, so moving the hips during a solve does not drag them along.
        /// </summary>
        private static Transform Goal(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            return o.Transform;
        }
    }

    [Fact]
    public void The_body_goal_places_the_hips_and_every_limb_reaches_its_goal()
    {
        var f = new Figure();
        f.Solver.Solve();

        Assert.True(Vector3.Distance(f.Hips.Position, f.Body.Position) < 1e-4f);
        foreach (var (end, goal) in new[] { (f.Solver.handLeft, f.LeftHand), (f.Solver.handRight, f.RightHand), (f.Solver.footLeft, f.LeftFoot), (f.Solver.footRight, f.RightFoot) })
            Assert.True(Vector3.Distance(end!.Position, goal.Position) < 1e-3f, $"{goal.Name} missed by {Vector3.Distance(end.Position, goal.Position)}");
        // The left knee rises towards its high goal; the elbows hang below the shoulder-hand line.
        var hip = f.Solver.thighLeft!.Position;
        // The hip ends at height 0.5 and the foot at 0.1, so the midpoint is at 0.3 and the knee
        // must rise above 0.35. A straight leg would leave it on the line.
        var kneeLine = (hip + f.LeftFoot.Position) * 0.5f;
        Assert.True(f.Solver.shinLeft!.Position.Y > kneeLine.Y + 0.05f, "the knee did not bend up towards its goal");
        var shoulder = f.Solver.upperArmLeft!.Position;
        var mid = (shoulder + f.LeftHand.Position) * 0.5f;
        Assert.True(f.Solver.forearmLeft!.Position.Y < mid.Y);
    }

    [Fact]
    public void Solving_again_each_frame_follows_moving_goals_without_drifting()
    {
        var f = new Figure();
        f.Solver.Solve();
        // Taken after the first solve, so the later comparison is between two solved poses for the
        // same goal.
        var first = f.Solver.upperArmLeft!.LocalRotation;
        var start = f.LeftHand.Position;
        // The hand goes round a circle and back, many times.
        for (var i = 0; i < 500; i++)
        {
            var angle = i * 0.37f;
            // The circle's radius of 0.08 m keeps the hand goal within about 0.53 m of the
            // shoulder, so it stays reachable on each of the 500 solves.
            f.LeftHand.Position = start + new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * 0.08f;
            f.Solver.Solve();
            Assert.True(Vector3.Distance(f.Solver.handLeft!.Position, f.LeftHand.Position) < 1e-3f);
        }
        f.LeftHand.Position = start;
        f.Solver.Solve();
        // A hand on its goal cannot reveal a slow roll of the arm about its own length, so the
        // upper arm's rotation is compared as well.
        Assert.True(Rotation.Angle(first, f.Solver.upperArmLeft.LocalRotation) < 0.05f, "the arm twisted over the frames");
    }

    [Fact]
    public void A_limb_without_a_goal_keeps_its_pose_and_a_copied_figure_solves_onto_its_own_goals()
    {
        var f = new Figure();
        // Measured from the hips because the body goal moves them, and the arm should ride along
        // unchanged.
        var rest = f.Solver.handRight!.Position - f.Hips.Position;
        f.Solver.rightHandTarget = null;
        f.Solver.Solve();
        Assert.True(Vector3.Distance(rest, f.Solver.handRight.Position - f.Hips.Position) < 1e-4f);

        // Goals inside the figure: a copy's solver moves the copy's bones onto the copy's goals.
        var goal = new SceneObject("OwnGoal", f.Solver.Transform);
        goal.Transform.Position = new Vector3(-0.3f, 1.1f, 0.35f);
        f.Solver.leftHandTarget = goal.Transform;
        var copy = SceneObject.Instantiate(f.Solver.Object).GetComponent<FullBodyIK>()!;
        // Moving the copy's root carries its bones and its own goal 5 m along X. The original root
        // stays at the origin, so the expected hand position is the original goal plus that
        // offset.
        copy.Transform.Position = new Vector3(5, 0, 0);
        // The body goal lies outside the figure and stays shared; the copy keeps its hips.
        copy.bodyTarget = null;
        copy.Solve();
        // If the copy still referred to the original's bones, solving it would pose the wrong
        // figure.
        Assert.NotSame(f.Solver.handLeft, copy.handLeft);
        Assert.True(Vector3.Distance(copy.handLeft!.Position, goal.Transform.Position + new Vector3(5, 0, 0)) < 1e-3f);
    }
}
