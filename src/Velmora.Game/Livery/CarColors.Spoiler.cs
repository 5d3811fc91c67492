using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;

namespace Velmora.Game.Livery;

public sealed partial class CarColors
{
    /// <summary>The catalogue spoiler this car shows, and its load; each car holds its own handle.</summary>
    internal SceneObject? spawnedSpoiler;
    internal AssetHandle<SceneObject>? spoilerRef;

    /// <summary>Shows spoiler <paramref name="spoilerId"/>: -2 the stock one, -1 none, k catalogue spoiler k (loaded by address).</summary>
    public IEnumerator SpawnSpoiler(int spoilerId)
    {
        var stock = carReferences?.stockSpoiler;
        if (stock != null)
        {
            stock.SetActive(spoilerId == -2);
            if (spoilerId == -2 && stock.GetComponent<MeshRenderer>() is { } stockRenderer) stockRenderer.ShadowCasting = ShadowCasting.Off;
        }
        if (spoilerId is -2 or -1) yield break;

        var handle = Assets.LoadAsync<SceneObject>(SpoilerMeshes.Address(spoilerId));
        yield return handle;
        if (handle.Status != AssetStatus.Succeeded || handle.Result == null || !IsAlive)
        {
            if (handle.Status != AssetStatus.Succeeded) Log.Warning($"The spoiler \"{handle.Address}\" did not load: {handle.Error}");
            handle.Release();
            yield break;
        }
        ReleaseSpoiler();
        spoilerRef = handle;
        if (carReferences?.gameReferences?.addressablesReferenceRemover is { } registry) registry.spoilerRef = handle;
        var anchor = carReferences?.spoilerHandle;
        spawnedSpoiler = anchor != null
            ? SceneObject.Instantiate(handle.Result, anchor.Position, anchor.Rotation, anchor)
            : SceneObject.Instantiate(handle.Result, Transform);
        foreach (var r in spawnedSpoiler.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.ShadowCasting = ShadowCasting.Off;
    }

    /// <summary>Takes the catalogue spoiler off and gives its load back (a replaced spoiler, or the car going).</summary>
    public void ReleaseSpoiler()
    {
        if (spawnedSpoiler.IsAlive()) Destroy(spawnedSpoiler);
        spawnedSpoiler = null;
        if (spoilerRef is { IsValid: true }) spoilerRef.Release();
        spoilerRef = null;
    }

    protected override void OnDestroy() => ReleaseSpoiler();
}
