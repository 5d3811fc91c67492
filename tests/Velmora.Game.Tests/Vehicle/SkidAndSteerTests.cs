using Velmora.Engine;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Tests.Vehicle;

public sealed class SkidAndSteerTests : GameTest
{
    [Theory]
    // own car, sideways slip, forward slip, sideways skid, forward skid
    [InlineData(true, 0.4f, 0f, true, false)]
    [InlineData(true, 0.39f, 0f, false, false)]
    [InlineData(true, 0f, 0.5f, false, true)]
    [InlineData(true, 0f, 0.49f, false, false)]
    [InlineData(false, 0.4f, 0f, false, false)]  // a copy needs more slip
    [InlineData(false, 0.67f, 0f, true, false)]
    [InlineData(false, 0.66f, 0f, false, false)]
    [InlineData(false, 0f, 0.9f, false, false)]  // and never wheel-spins
    public void A_skid_starts_at_its_roles_threshold(bool mine, float side, float front, bool drift, bool frontDrift)
    {
        var skid = new SceneObject("wheel").AddComponent<SkiddingScript>();
        skid.Enabled = false;
        skid.SetRole(mine);
        skid.currentFrictionValue = side;
        skid.currentFrontFrictionValue = front;
        skid.UpdateLate();
        Assert.Equal(drift, skid.Drift);
        Assert.Equal(frontDrift, skid.FrontDrift);

        // Below the threshold again, the skid ends.
        skid.currentFrictionValue = skid.currentFrontFrictionValue = 0;
        skid.UpdateLate();
        Assert.False(skid.Drift);
        Assert.False(skid.FrontDrift);
    }

    [Theory]
    [InlineData(-12.6f, 114, -13f)]
    [InlineData(0f, 127, 0f)]
    [InlineData(12.9f, 139, 12f)]
    [InlineData(-127f, 0, -127f)]
    [InlineData(-200f, 0, -127f)]   // past the byte: held at the end, not wrapped round
    [InlineData(200f, 255, 128f)]
    [InlineData(float.NaN, 127, 0f)]
    public void The_steering_travels_as_one_clamped_byte(float degrees, int sent, float received)
    {
        var b = CarDetectTireRo.EncodeSteer(degrees);
        Assert.Equal(sent, b);
        var copy = new SceneObject("copy").AddComponent<CarDetectTireRo>();
        copy.SendTireRot(b);
        Assert.Equal(received, copy.targetTireRotation);
    }

    [Theory]
    [InlineData(0, 0.18f)]
    [InlineData(1, 0.27f)]
    [InlineData(2, 0.5f)]
    [InlineData(3, null)]   // nothing goes out while every other car is far
    [InlineData(4, 0f)]
    public void The_steering_is_sent_less_often_the_farther_the_nearest_car(int level, float? wait) =>
        Assert.Equal(wait, CarDetectTireRo.SendWait(level));

    [Fact]
    public void Marks_chain_into_strips_drawn_by_a_mesh_that_never_grows()
    {
        var marks = Skidmarks.Create("marks", Color.Black, 0.25f);
        var up = System.Numerics.Vector3.UnitY;
        var a = marks.AddSkidMark(default, up, 0.5f, -1);
        var b = marks.AddSkidMark(new(0, 0, 1), up, 2f, a);
        Assert.Equal(a, marks[b].Previous);
        Assert.Equal(1f, marks[b].Opacity);

        // A wheel spinning on the spot keeps its last mark instead of using up the ring.
        Assert.Equal(b, marks.AddSkidMark(new(0, 0, 1.01f), up, 1f, b));
        Assert.Equal(2, marks.Count);

        var mesh = marks.MarksRenderer.MarksMesh;
        var indices = mesh.GetIndexCount(0);
        Assert.Equal(Skidmarks.Capacity * 6, indices);
        // The strip's quad lies between the two marks, a mark wide.
        var quad = mesh.Vertices.AsSpan(b * 4, 4).ToArray();
        Assert.Equal(0.25f, System.Numerics.Vector3.Distance(quad[2], quad[3]), 3);
        Assert.All(quad, v => Assert.InRange(v.Y, 0.001f, 0.05f));

        // A long drift overwrites the oldest marks; the mesh keeps its size.
        var last = b;
        for (var i = 0; i < Skidmarks.Capacity; i++) last = marks.AddSkidMark(new(0, 0, 2 + i * 0.5f), up, 0.5f, last);
        Assert.Equal(Skidmarks.Capacity, marks.Count);
        Assert.Equal(indices, mesh.GetIndexCount(0));
        Assert.Same(mesh, marks.MarksRenderer.MarksMesh);
    }
}
