using System.Numerics;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class BodyTests : PhysicsTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BoxFallsAndRests(bool meshGround)
    {
        if (meshGround) MeshGround();
        else StaticBox(new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50), "ground");
        var (o, rb) = DynamicBox(new Vector3(0, 3, 0), Vector3.One, 2f);
        Seconds(0.3f);
        Assert.True(rb.Velocity.Y < -2f, "falling under gravity");
        Seconds(3f);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(rb.Velocity.Length() < 0.05f);
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) > 0.999f);
    }
}
