/*
 * Checks that scene objects, components, copies and textures draw distinct non-zero ids from one
 * run-wide sequence, which destroying an object or resetting the runtime does not rewind.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests;

public class InstanceIdTests : EngineTest
{
    private sealed class Marker : Component { public int Value; }

    [Fact]
    public void Objects_components_copies_and_assets_each_have_their_own_id_for_the_whole_run()
    {
        var original = new SceneObject("car");
        original.AddComponent<Marker>().Value = 3;
        var copy = Component.Instantiate(original);
        var texture = new Texture(1, 1);

        var ids = new[]
        {
            original.InstanceId, original.GetComponent<Marker>()!.InstanceId,
            copy.InstanceId, copy.GetComponent<Marker>()!.InstanceId,
            texture.InstanceId,
        };
        Assert.DoesNotContain(0, ids);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.Equal(3, copy.GetComponent<Marker>()!.Value); // the copy is a copy, with its own id

        // The highest id is noted before the reset; comparing with it, not just with the
        // original's id, shows that numbering continues past all five.
        var beforeReset = ids.Max();
        var id = original.InstanceId;
        SceneObject.Destroy(original);
        Runtime.Step(1f / 60f);
        Assert.False(original.IsAlive);
        Assert.Equal(id, original.InstanceId); // a record naming it stays readable
        Runtime.Reset();
        Assert.True(new SceneObject("later").InstanceId > beforeReset); // never reused
    }
}
