using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The car's soft ground shadow: bends each of its flat shadow meshes onto the ground under the car every frame
/// (see <see cref="CarShadowItem"/>). It sits on the shadow itself, so a hidden shadow (far cars, low quality,
/// the cockpit view) costs no rays.
/// </summary>
public sealed class CarProjector : Component
{
    public float minOffsety = 0.01f;
    public float maxOffsety = 0.15f;
    /// <summary>Rays start this far above each vertex and reach twice as far.</summary>
    public float maxDistance = 100f;
    /// <summary>The ground's height spread under the shadow (car-local) at which the offset is highest.</summary>
    public float terrainDifferenceDivider = 0.15f;
    /// <summary>How quickly the offset follows its target, per second.</summary>
    public float smoothSpeed = 5f;
    public int targetLayerMask = Layers.Everything;
    public MeshFilter?[] meshFilters = Array.Empty<MeshFilter?>();

    public CarReferences? carReferences;
    public Transform? carTransform;
    public CarShadowItem[] carShadowItems = Array.Empty<CarShadowItem>();

    protected override void OnStart()
    {
        carReferences ??= GetComponentInParent<CarReferences>(includeInactive: true);
        carTransform = carReferences?.carDriver != null ? carReferences.carDriver.Transform : GetComponentInParent<CarDriver>(includeInactive: true)?.Transform ?? Transform;
        var items = new List<CarShadowItem>();
        foreach (var filter in meshFilters)
            if (filter != null && filter.IsAlive) items.Add(new CarShadowItem(filter, minOffsety, maxOffsety, targetLayerMask, maxDistance));
        carShadowItems = items.ToArray();
    }

    protected override void OnFrame()
    {
        var car = carTransform ?? Transform;
        foreach (var item in carShadowItems)
            item.Update(minOffsety, maxOffsety, targetLayerMask, maxDistance, terrainDifferenceDivider, smoothSpeed, Time.FrameDelta, car);
    }

    protected override void OnDestroy()
    {
        foreach (var item in carShadowItems) item.Dispose();
    }

    // A copy bends its own meshes, made when it starts.
    protected override void OnCloned(Component original) => carShadowItems = Array.Empty<CarShadowItem>();
}
