/*
 * Pins down the conventions of rotations and of the transform hierarchy. The axes are left-handed
 * with Z forward, X right and Y up, and angles are in degrees. The rotation tests turn unit axes
 * or compare whole rotations, while the hierarchy tests build small trees of scene objects and
 * read world positions, sibling order and active state back. None of them steps the runtime, so
 * changes to a parent must be visible in its children at once.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, so tol bounds the combined error of the three components and not each
    /// one alone.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    // Yaw 90 turns forward to the right; pitch 90 tips forward down; roll 90 turns right to up.
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void EulerFollowsTheLeftHandedConvention(float x, float y, float z, float fx, float fy, float fz)
    {
        Near(new Vector3(fx, fy, fz), Rotation.Euler(x, y, z).Rotate(Vector3.UnitZ));
    }

    [Fact]
    public void RollTurnsRightTowardsUp()
    {
        Near(Vector3.UnitY, Rotation.Euler(0, 0, 90).Rotate(Vector3.UnitX));
    }

    [Fact]
    public void EulerAppliesZThenXThenY()
    {
        var q = Rotation.Euler(30, 60, 45);
        // The product applies its rightmost factor first: roll about Z, then pitch about X, then
        // yaw about Y.
        var expected = Rotation.AngleAxis(60, Vector3.UnitY) * Rotation.AngleAxis(30, Vector3.UnitX) * Rotation.AngleAxis(45, Vector3.UnitZ);
        Assert.True(Rotation.Angle(q, expected) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 0)]
    [InlineData(0, 270, 180)]
    [InlineData(45, 135, 300)]
    [InlineData(89.5f, 10, 0)]
    public void EulerRoundTripsIntoZeroTo360(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        // Angles are wrapped into a range that excludes 360 itself, so a full turn must read as 0.
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 359.9999f);
        // Rotations are compared instead of angles, because different triples can describe the
        // same one: (0, 270, 180) equals (180, 90, 0).
        Assert.True(Rotation.Angle(q, Rotation.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void EulerReadBackOfNegativeAngles()
    {
        var e = Rotation.ToEuler(Rotation.Euler(-10, -20, -30));
        // Each negative angle comes back with 360 added, such as -10 as 350.
        Near(new Vector3(350, 340, 330), e, 0.01f);
    }

    /// <summary>
    /// The last case looks almost straight down, where the direction is nearly parallel to the up
    /// axis and the sideways axis is hardest to determine.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, -1, 0.001f)]
    public void LookRotationPointsForwardWithUpKeptUp(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = Rotation.LookRotation(dir);
        Near(dir, q.Rotate(Vector3.UnitZ));
        var up = q.Rotate(Vector3.UnitY);
        Assert.True(up.Y >= -1e-3f);
        // The dot product is wrapped in a vector only so that Near can check it against zero,
        // meaning up is perpendicular to the view direction.
        Near(Vector3.Zero, new Vector3(0, Vector3.Dot(up, dir), 0));
    }

    [Fact]
    public void ParentingComposesAndKeepsWorldPoseOnRequest()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's yaw of 90 turns the child's local (0, 0, 1) into (1, 0, 0), and the
        // parent's position adds 10.
        Near(new Vector3(11, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        var other = new SceneObject("o");
        child.Transform.SetParent(other.Transform, worldPositionStays: true);
        // The new parent sits unturned at the origin, so the child's local position now equals its
        // world position, which the next step relies on.
        Near(new Vector3(11, 0, 0), child.Transform.Position);
        // Without keeping the world pose the local offset (11, 0, 0) is now taken in the turned parent's space.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Yaw 90 turns right to backward, so (11, 0, 0) becomes (0, 0, -11) before the parent's
        // (10, 0, 0) is added.
        Near(new Vector3(10, 0, -11), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
    }

    [Fact]
    public void ChildMovesWithParent()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Reads the world position once before the parent moves, so a value kept from this read
        // would show up below as (0, 1, 0).
        _ = child.Transform.Position;
        var v = child.Transform.Version;
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 6, 0), child.Transform.Position);
        // The child's version must change even though only its parent was written to; code that
        // compares versions depends on that.
        Assert.NotEqual(v, child.Transform.Version);
    }

    [Fact]
    public void SiblingIndexAndPaths()
    {
        var root = new SceneObject("Scroll");
        var viewport = new SceneObject("Viewport", root.Transform);
        var content = new SceneObject("Content", viewport.Transform);
        var a = new SceneObject("a", content.Transform);
        var b = new SceneObject("b", content.Transform);
        // The path starts below the object that is searched, so "Scroll" itself is not part of it.
        Assert.Same(content, root.Find("Viewport/Content"));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.GetSiblingIndex());
        Assert.Same(b, content.Child(0));
        Assert.Same(a, content.Child(1));
    }

    [Fact]
    public void DeactivatedParentDeactivatesChildren()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c", p.Transform);
        p.SetActive(false);
        // The child keeps its own flag while an inactive parent switches it off, which is why it
        // comes back without being set again.
        Assert.True(c.ActiveSelf);
        Assert.False(c.ActiveInHierarchy);
        p.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
    }
}
