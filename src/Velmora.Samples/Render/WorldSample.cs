using System.Numerics;

namespace Velmora.Samples.Render;

/// <summary>A sample in the 3D world. Alone it gets the road, the sky and the sun's day cycle, seen from <see cref="View"/>.</summary>
public abstract class WorldSample : ISample
{
    public abstract string Name { get; }
    public abstract string Description { get; }

    /// <summary>Where the camera stands and the point it looks at when the sample runs alone.</summary>
    public virtual (Vector3 Eye, Vector3 Target) View => RenderStage.DefaultView;

    /// <summary>Builds the sample's objects into the world of <paramref name="stage"/>.</summary>
    public abstract void Build(RenderStage stage);

    public void BuildAlone() => Build(RenderStage.Create(View));
}
