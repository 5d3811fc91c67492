using System.Collections;
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Cars;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Garage;

/// <summary>The price of one catalogue spoiler.</summary>
public readonly record struct SpoilerList(int price, int priceUnit);

/// <summary>
/// The spoiler screen: a horizontal list with the car's stock spoiler, none, and the catalogue spoilers
/// (loaded by address). The chosen one is previewed on the garage car; stock, none and bought spoilers
/// are saved when pressed, catalogue ones are sold through purchase button 2.
/// </summary>
public sealed partial class SpoilerManager : MenuScreenBase
{
    public const string SelectText = "Select";
    public const string SelectedText = "Selected";
    public const string StockText = "Stock";
    public const string NoneText = "None";

    /// <summary>Canvas units per second the list glides at when centring an entry.</summary>
    public const float GlideSpeed = 6000f;

    /// <summary>The glide stops once the content is this close to its target.</summary>
    public const float GlideStop = 0.05f;

    // ---- settings ----
    /// <summary>The entries in order: 0 stock, 1 none, k + 2 catalogue spoiler k.</summary>
    public List<CarRectElement> spoilerRectElements { get; set; } = new();
    public List<SpoilerList> spoilerList { get; set; } = new()
    {
        new(3000, 0), new(5000, 0), new(8000, 0), new(12, 1), new(20, 1), new(30, 1),
    };
    public int SpoilerCount { get; set; } = SpoilerMeshes.Count;
    public CarShopManager? carShopManager { get; set; }
    public ScrollView? spoilerRect { get; set; }
    public Sprite? defaultSprite { get; set; }
    public Sprite? selectedSprite { get; set; }

    /// <summary>Starts the load of a spoiler model by address (tests hand in their own).</summary>
    internal Func<string, AssetHandle<SceneObject>> modelLoader { get; set; } = address => Assets.LoadAsync<SceneObject>(address);

    // ---- run time ----
    /// <summary>The spoiler whose preview has finished on the garage car.</summary>
    public int spawnedSpoiler { get; private set; } = int.MinValue;
    public AssetHandle<SceneObject>? gameObjectRef { get; private set; }
    public SceneObject? spoilerObject { get; private set; }
    public bool spoilerRectLerp { get; private set; }
    public Vector2 spoilerRectLerpTarget { get; private set; }

    /// <summary>A preview is loading: a purchase now would act on the previous spoiler, so it is ignored.</summary>
    public bool isSpawning { get; private set; }

    // The garage car the shown spoiler was fitted to: another car shown is another car to fit.
    private CarReferences? _fittedTo;

    private CarReferences? Car => carShopManager?.carReferences;

    private int CarNumber => (carShopManager?.position ?? 0) + 1;

    private string Key(string name) => CarNumber.ToString(CultureInfo.InvariantCulture) + name;

    private bool HasStock => Car?.stockSpoiler != null;

    private static ShopLinker? Shop => ShopLinker._instance;

    private bool IsBought(int k) => Prefs.GetInt(Key("SpoilerPurchased" + k.ToString(CultureInfo.InvariantCulture)), 0) == 1;

    private CarRectElement? Entry(int index) => index >= 0 && index < spoilerRectElements.Count ? spoilerRectElements[index] : null;

    private void SetLabel(int index, string text)
    {
        if (Entry(index)?.InfoText is { } label) label.Text = text;
    }

    private void SetSprite(int index, Sprite? sprite)
    {
        if (Entry(index)?.rectCars is { } image) image.Sprite = sprite;
    }

    /// <summary>A catalogue entry's label: "Select" once bought, else its price and currency.</summary>
    public string CatalogueLabel(int k)
    {
        if (IsBought(k)) return SelectText;
        var item = spoilerList[k];
        return item.price.ToString(CultureInfo.InvariantCulture) + " <sprite=" + (item.priceUnit == 1 ? "1" : "2") + ">";
    }

    /// <summary>Labels for a newly selected spoiler <paramref name="selected"/>: the ones that can be picked read "Select".</summary>
    public void Relabel(int selected)
    {
        for (var e = 0; e < spoilerRectElements.Count; e++)
        {
            var id = e - 2;
            if (id == selected) SetLabel(e, SelectedText);
            else if ((id == -2 && HasStock) || id == -1 || (id >= 0 && id < spoilerList.Count && IsBought(id))) SetLabel(e, SelectText);
        }
    }

    /// <summary>The saved choice of the shown car: the stock spoiler when the car has one, else none, when it has not chosen.</summary>
    private int SavedOrDefault()
    {
        if (!Prefs.HasKey(Key("Spoiler"))) Prefs.SetInt(Key("Spoiler"), HasStock ? -2 : -1);
        return Prefs.GetInt(Key("Spoiler"), -1);
    }

    /// <summary>Opens the screen on the saved spoiler.</summary>
    public void Enter()
    {
        Record(nameof(Enter));
        var s = SavedOrDefault();
        Entry(0)?.rectCars?.Object.SetActive(HasStock);
        spawnedSpoiler = s;
        for (var e = 0; e < spoilerRectElements.Count; e++) SetSprite(e, defaultSprite);
        SetLabel(0, StockText);
        SetLabel(1, NoneText);
        for (var k = 0; k < SpoilerCount && k < spoilerList.Count; k++) SetLabel(k + 2, CatalogueLabel(k));
        SetLabel(s + 2, SelectedText);
        SetSprite(s + 2, selectedSprite);
        spoilerRectLerp = false;
        if (spoilerRect?.Content is { } content && Entry(s + 2)?.rectCars?.Rect is { } child
            && ScrollRectUtils.CenteredPosition(spoilerRect, child) is { } target)
            content.Transform.Position = new Vector3(target, 0f);
    }

    /// <summary>A list entry pressed, with its spoiler id.</summary>
    public void ShopSpoiler(int id)
    {
        if (id > 0 && id == spawnedSpoiler) return;
        SetSprite(spawnedSpoiler + 2, defaultSprite);
        SetSprite(id + 2, selectedSprite);
        // A newer choice replaces a preview still loading.
        StopRoutine(nameof(SpawnSpoiler));
        StartRoutine(SpawnSpoiler(id), nameof(SpawnSpoiler));
        if (spoilerRect != null && Entry(id + 2)?.rectCars?.Rect is { } child && ScrollRectUtils.CenteredPosition(spoilerRect, child) is { } target)
        {
            spoilerRectLerpTarget = target;
            spoilerRectLerp = true;
        }
        if (id >= 0)
        {
            if (IsBought(id))
            {
                Shop?.ExitPurchaseButton(2);
                Prefs.SetInt(Key("Spoiler"), id);
                Relabel(id);
            }
            else if (id < spoilerList.Count) Shop?.EnterPurchaseButton(2, 0, spoilerList[id].price, spoilerList[id].priceUnit);
            return;
        }
        Prefs.SetInt(Key("Spoiler"), id);
        Relabel(id);
        spawnedSpoiler = id;
        Shop?.ExitPurchaseButton(2);
    }

    /// <summary>
    /// Purchase button 2: the previewed catalogue spoiler, free after a watched ad. A press while the
    /// preview is still loading, or with no catalogue spoiler shown, is ignored.
    /// </summary>
    public void purchase(bool withAd)
    {
        Record(nameof(purchase) + "(" + (withAd ? "true" : "false") + ")");
        if (isSpawning || spawnedSpoiler < 0 || spawnedSpoiler >= spoilerList.Count) return;
        if (withAd)
        {
            CompleteSpoilerPurchase();
            return;
        }
        var item = spoilerList[spawnedSpoiler];
        MarketManager.TryPurchaseWithAdDiscount(item.price, item.priceUnit, "spoiler", CompleteSpoilerPurchase, null);
    }

    /// <summary>Saves the previewed spoiler as bought and chosen.</summary>
    public void CompleteSpoilerPurchase()
    {
        var id = spawnedSpoiler;
        Prefs.SetInt(Key("Spoiler"), id);
        Prefs.SetInt(Key("SpoilerPurchased" + id.ToString(CultureInfo.InvariantCulture)), 1);
        Shop?.ExitPurchaseButton(2);
        Relabel(id);
    }

    /// <summary>Leaving the screen: the saved spoiler goes back on the car.</summary>
    public void CloseSpoilerMenu()
    {
        Record(nameof(CloseSpoilerMenu));
        StartRoutine(SetSpoiler(carShopManager?.position ?? 0), nameof(SetSpoiler));
        Shop?.ExitPurchaseButton(2);
    }

    /// <summary>Fits car <paramref name="carIndex"/>'s saved spoiler on the shown model (a routine).</summary>
    public IEnumerator SetSpoiler(int carIndex)
    {
        Record(nameof(SetSpoiler) + "(" + carIndex + ")");
        SavedOrDefault();
        var id = Prefs.GetInt((carIndex + 1).ToString(CultureInfo.InvariantCulture) + "Spoiler", -1);
        if (id > 0 && id == spawnedSpoiler && ReferenceEquals(_fittedTo, Car) && Car != null) yield break;
        var data = Car?.carData ?? carShopManager?.upgrade?.DataAt(carIndex);
        if (data is { spoilerOptions: true }) yield return SpawnSpoiler(id);
        yield return null;
    }

    /// <summary>Shows spoiler <paramref name="id"/> on the garage car (a routine): -2 stock, -1 none, k loaded by address.</summary>
    public IEnumerator SpawnSpoiler(int id)
    {
        isSpawning = true;
        if (gameObjectRef is { IsValid: true }) gameObjectRef.Release();
        gameObjectRef = null;
        if (spoilerObject.IsAlive()) SceneObject.Destroy(spoilerObject!);
        spoilerObject = null;
        var car = Car;
        car?.stockSpoiler?.SetActive(id == -2);
        if (id < 0)
        {
            yield return null;
            Spawned(id, car);
            yield return null;
            yield break;
        }
        var handle = modelLoader(SpoilerMeshes.Address(id));
        yield return handle;
        if (handle.Status == AssetStatus.Succeeded && handle.Result != null && car.IsAlive() && car!.spoilerHandle is { } anchor)
        {
            spoilerObject = SceneObject.Instantiate(handle.Result, anchor.Position, anchor.Rotation, anchor);
            gameObjectRef = handle;
        }
        else
        {
            if (handle.Status != AssetStatus.Succeeded) Log.Warning($"The spoiler \"{handle.Address}\" did not load: {handle.Error}");
            handle.Release();
        }
        Spawned(id, car);
        yield return null;
    }

    private void Spawned(int id, CarReferences? car)
    {
        spawnedSpoiler = id;
        _fittedTo = car;
        isSpawning = false;
    }

    protected override void OnFrame()
    {
        if (!spoilerRectLerp || spoilerRect?.Content is not { } content) return;
        var current = content.Transform.Position;
        if (MathF.Abs(current.X - spoilerRectLerpTarget.X) < GlideStop) spoilerRectLerp = false;
        var from = new Vector2(current.X, current.Y);
        var to = new Vector2(spoilerRectLerpTarget.X, current.Y);
        var delta = to - from;
        var step = GlideSpeed * Time.Delta;
        var next = delta.Length() <= step || delta.Length() < 1e-6f ? to : from + Vector2.Normalize(delta) * step;
        content.Transform.Position = new Vector3(next, 0f);
    }

    protected override void OnDestroy()
    {
        if (gameObjectRef is { IsValid: true }) gameObjectRef.Release();
        gameObjectRef = null;
    }
}
