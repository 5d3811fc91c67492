/*
 * Applies a look record received from another player to this copy of their car. ChangeColor parses
 * and sanitizes the record, then ApplyRecord paints the body in a special paint, the car's own
 * texture, the plain colour or a downloaded livery, and goes on to the other parts. The livery and
 * the spoiler load in routines, so they can finish after ApplyRecord has returned.
 * OnLiveryDownloaded therefore repaints later, with the colour and record captured when the
 * download began.
 */
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Services.Text;
using Velmora.Services.Web;

namespace Velmora.Game.Livery;

public sealed partial class CarColors
{
    /// <summary>
    /// Applies another player's look record to this copy of their car. The record comes from another
    /// machine: one that does not parse is dropped, and every value is brought within what the car can
    /// show before it is used.
    /// </summary>
    public void ChangeColor(string jsonData)
    {
        // Stored before parsing, so the list also holds records that are dropped below.
        ReceivedLooks.Add(jsonData);
        var data = CarSendData.FromJson(jsonData, out var error);
        if (data == null)
        {
            Log.Warning($"A car look record was dropped: {error}.");
            return;
        }
        var table = SpecialTable;
        // Must come before ApplyRecord, which indexes SpecialTable with IsSpecial after testing
        // only for negative values.
        data.Sanitize(table.Count, IsCatalogueSpoiler, FilterPlate);
        ApplyRecord(data);
    }

    /// <summary>
    /// The ids -1 (none) and -2 (stock) give false here; with 5 catalogue meshes, 0 to 4 give true.
    /// </summary>
    private static bool IsCatalogueSpoiler(int id) => id >= 0 && id < SpoilerMeshes.Count;

    private static string FilterPlate(string plate) => WordFilter.Default.ReplaceAll(plate);

    /// <summary>The record last applied (after its checks).</summary>
    internal CarSendData? AppliedLook { get; private set; }

    private void ApplyRecord(CarSendData d)
    {
        AppliedLook = d;
        var c = new Color(d.BodyR, d.BodyG, d.BodyB, 1f);
        // A negative index means no special paint. The car's own texture then wins over a livery
        // address.
        if (d.IsSpecial < 0)
        {
            carReferences?.SetSirenBarState(d.IsCustomTexture == 1);
            if (d.IsCustomTexture == 1)
            {
                foreach (var r in CarPaint)
                {
                    if (r == null) continue;
                    var m = r.Material;
                    m.SetTexture("_MainTex", carReferences?.customTexture);
                    m.Color = Color.White;
                    m.EnableKeyword("USE_MAINTEX");
                    RecordFinish(m, d);
                }
                PaintPlain(CarPaintWithoutTexture, c, d);
            }
            else if (string.IsNullOrEmpty(d.PaintUrl) || !AcceptsDownload(d.PaintUrl))
            {
                // An empty address never reaches AcceptsDownload, so a car without a livery logs
                // no warning.
                PaintPlain(CarPaint, c, d);
                PaintPlain(CarPaintWithoutTexture, c, d);
            }
            else
            {
                // Shown in the body colour until the livery arrives (or if it never does).
                PaintPlain(CarPaint, c, d);
                PaintPlain(CarPaintWithoutTexture, c, d);
                StartRoutine(DecalNetworking.DownloadTextureCoroutine(d.PaintUrl, texture => OnLiveryDownloaded(texture, c, d)),
                    nameof(DecalNetworking.DownloadTextureCoroutine));
            }
        }
        else
        {
            var s = SpecialTable[d.IsSpecial];
            carReferences?.SetSirenBarState(false);
            ApplySpecial(s);
            // The minimap marker below is tinted with c, so it follows the special paint instead
            // of the body colour.
            c = s.color;
        }

        ApplyWheels(new Color(d.WheelR, d.WheelG, d.WheelB, 1f), d.WheelMetallic, d.WheelSmoothness);
        ApplyNeon(d.NeonOn, new Color(d.NeonR, d.NeonG, d.NeonB));
        ApplyWindows(d.GlassR, d.GlassG, d.GlassB, d.WindowTint);
        ApplyCalipers(new Color(d.CaliperR, d.CaliperG, d.CaliperB, 1f));
        StartRoutine(SpawnSpoiler(d.SpoilerId), nameof(SpawnSpoiler));
        // Has to precede SetupPlates, which writes the text and material through the fields filled
        // here.
        TakePlate(d.PlateType);
        SetupPlates(d.PlateType, d.Plate ?? "", d.PlateFlagType, d.PlateColorType);

        var marker = carReferences?.carNetworking?.isNotMineMinimapItem;
        if (marker != null)
        {
            var sprite = marker.GetComponent<SpriteRenderer>();
            if (sprite != null) sprite.Color = c;
            else if (marker.GetComponent<MeshRenderer>() is { } mesh) mesh.Material.Color = c;
        }
        if (carReferences?.taxiSign is { } sign)
        {
            sign.SetActive(d.IsTaxiSign);
            carReferences.isTaxiSignEnabled = d.IsTaxiSign;
        }
    }

    /// <summary>Whether an address another player sent may be downloaded; one that may not leaves the body colour.</summary>
    private static bool AcceptsDownload(string url)
    {
        var reason = WebSettings.Current.Downloads.Check(url);
        if (reason == null) return true;
        Log.Warning($"A car livery address was not downloaded: {reason}.");
        return false;
    }

    private void OnLiveryDownloaded(Texture? texture, Color c, CarSendData d)
    {
        // The car can be destroyed while the download runs; no car would hold the texture then, so
        // it is destroyed here.
        if (!IsAlive)
        {
            if (texture.IsAlive()) texture!.Destroy();
            return;
        }
        // Makes this car the texture's holder and destroys the livery it held before.
        if (texture != null) ReplaceHeldTexture(texture);
        foreach (var r in CarPaint)
        {
            if (r == null) continue;
            var m = r.Material;
            m.SetTexture("_MainTex", texture);
            // With a null texture the paint takes body colour c, not white.
            m.Color = texture != null ? Color.White : c;
            m.EnableKeyword("USE_MAINTEX");
            RecordFinish(m, d);
        }
        PaintPlain(CarPaintWithoutTexture, c, d);
    }

    /// <summary>
    /// PlainFinish also turns USE_FRESNEL off, which a two-colour special paint may have left on.
    /// </summary>
    private static void RecordFinish(Material m, CarSendData d) => PlainFinish(m, d.BodyMetallic, d.BodySmoothness, d.BodyFresnelPower);

    private static void PaintPlain(List<MeshRenderer> renderers, Color c, CarSendData d)
    {
        foreach (var r in renderers)
        {
            if (r == null) continue;
            var m = r.Material;
            // An earlier look may have enabled the texture on this material.
            m.DisableKeyword("USE_MAINTEX");
            RecordFinish(m, d);
            m.Color = c;
        }
    }
}
