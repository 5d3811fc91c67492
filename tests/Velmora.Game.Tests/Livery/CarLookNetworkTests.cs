/*
 * Checks how a car's look travels between players: the own car reads its saved settings and sends
 * one record, and a received record is applied to another player's car. Tests of the sending side
 * save settings first, bring the own car up, run frames, and then let a player join to read what
 * arrived. Tests of the receiving side let a player join with a car, send a hand-made record for
 * its view and inspect the paint, the spoiler and the asset counts. The fake transfer stands
 * between the cars and the web, recording each upload and download and answering without a wait.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Garage;
using Velmora.Game.Livery;
using Velmora.Game.Rooms;
using Velmora.Game.Tests.Rooms;
using Velmora.Rooms.Testing;
using Velmora.Services.Web;

namespace Velmora.Game.Tests.Livery;

/// <summary>Livery exchange that answers at once with what the test says.</summary>
internal sealed class FakeDecalTransfer : IDecalTransfer
{
    public string UploadAnswer = "";
    public Func<Texture?> DownloadAnswer = () => null;
    public readonly List<Texture> Uploads = new();
    public readonly List<string> Downloads = new();

    /// <summary>
    /// As an iterator this runs nothing until it is enumerated; the first step then records the
    /// texture, calls back and ends, so the caller has its answer without waiting a frame.
    /// </summary>
    public IEnumerator UploadDecalCoroutine(Texture texture, Action<string>? onCompleted)
    {
        Uploads.Add(texture);
        onCompleted?.Invoke(UploadAnswer);
        yield break;
    }

    /// <summary>
    /// The answer is a function evaluated at download time, so a test can set it after
    /// construction; by default it yields null, a download without a texture.
    /// </summary>
    public IEnumerator DownloadTextureCoroutine(string url, Action<Texture?> callback)
    {
        Downloads.Add(url);
        callback(DownloadAnswer());
        yield break;
    }
}

public class CarLookNetworkTests : NetworkedCarTest
{
    // Drifter S: car index 3, number 4; it has a design and a stock lip spoiler.
    private const int DesignCar = 3;
    private readonly FakeDecalTransfer _transfer = new();
    private const string AllowedUrl = "https://decals.example/livery.png";

    public CarLookNetworkTests()
    {
        // The transfer is static while xUnit builds a new test instance for each case, so
        // assigning it here gives every case its own empty lists.
        DecalNetworking.Transfer = _transfer;
        // The setting carries a port and the accepted address does not, yet the download theory
        // expects that address to pass. The host must therefore agree with AllowedUrl, or that
        // case would fail.
        WebSettings.Current.DecalHost = "decals.example:8443";
    }

    /// <summary>A saved livery of car <paramref name="carIndex"/> as the editor writes it: the PNG and its digest.</summary>
    private static void SaveLivery(int carIndex)
    {
        var texture = new Texture(4, 4, TextureFormat.RGB24, "Saved livery");
        texture.Fill(new Color(0.2f, 0.4f, 0.6f));
        var png = texture.EncodeToPng();
        File.WriteAllBytes(Path.Combine(DataFolder.Path, LiveryCreator.TextureFileName(carIndex)), png);
        // The digest is taken from the very bytes written to the file, so the picture and its
        // stored hash agree.
        SecurePrefs.SetString(LiveryCreator.HashKey(carIndex), LiveryCreator.CalculateHash(png));
    }

    private static void Select(int carIndex) => SecurePrefs.SetInt(SpawnCar.SelectedCarKey, carIndex);

    /// <summary>
    /// Keys start with the car number, which is the index plus one: index 3 with "GlassR" is stored
    /// as "4GlassR".
    /// </summary>
    private static void Save(int carIndex, string key, float value) => Prefs.SetFloat((carIndex + 1) + key, value);

    private static void Save(int carIndex, string key, int value) => Prefs.SetInt((carIndex + 1) + key, value);

    /// <summary>
    /// Joins without a car and then sends the instantiate message by hand, so that the test knows
    /// the view id and picks the car through the first data value. Settling lets the message arrive
    /// before the caller looks the view up.
    /// </summary>
    private (TestPlayer Player, int View) JoinWithCar(string name, int carIndex)
    {
        var (player, _) = Join(name, withCar: false);
        var view = player.Client.AllocateViewId();
        player.Client.SendInstantiate(view, GameNetworkSpawn.ContentRootTemplate, Vector3.Zero, Quaternion.Identity, 0, new object?[] { carIndex, 0, 1, 1 });
        Harness.Settle();
        return (player, view);
    }

    /// <summary>
    /// Requires exactly one look call for that view, so a repeated send fails here as well. The
    /// record is the call's first argument, as JSON text.
    /// </summary>
    private static CarSendData LookSentTo(TestPlayer player, int view)
    {
        var call = Assert.Single(player.Rpcs, r => r.ViewId == view && r.Method == CarColors.ChangeColorCall);
        return CarSendData.FromJson((string)call.Args[0]!, out _)!;
    }

    /// <summary>
    /// Saves a design and special paint 3 together; the record says -1 for the special, so the
    /// design wins. The other values arrive reduced: 127.5 becomes 127, 300 becomes 44, and the
    /// ten-letter plate is cut to the seven that plate type 2 holds.
    /// </summary>
    [Fact]
    public void The_own_car_sends_its_look_once_buffered_so_late_joiners_get_it_with_the_design_and_cut_plate()
    {
        Select(DesignCar);
        Save(DesignCar, "CustomTexture", 1);
        Save(DesignCar, "SpecialColor", 3);
        Save(DesignCar, "GlassR", 127.5f);
        Save(DesignCar, "WindowTint", 300f);
        Prefs.SetString("4Plate", "ABCDEFGHIJ");
        Save(DesignCar, "PlateType", 2);
        var scene = OwnCarUp();
        Frame(30);
        var own = scene.Spawn.carReferences!;

        // Bo joins only after the own car has run its frames, so the look he receives was kept for
        // latecomers.
        var (bo, _) = Join("Bo", withCar: false);
        Frame(5);
        var look = LookSentTo(bo, OwnView(scene));
        Assert.Equal(-1, look.IsSpecial);
        Assert.Equal(1, look.IsCustomTexture);
        Assert.Equal(127, look.GlassR);
        Assert.Equal(44, look.WindowTint);
        Assert.Equal("ABCDEFG", look.Plate);
        Assert.Equal("", look.PaintUrl);
        // The design is on the own car too, and its active plate shows the cut text.
        Assert.Same(own.customTexture, own.carColors!.CarPaint[0].Material.GetTexture("_MainTex"));
        Assert.Equal(Color.White, own.carColors.CarPaint[0].Material.Color);
        Assert.True(own.carColors.frontPlates[2].ActiveSelf);
        Assert.False(own.carColors.frontPlates[0].ActiveSelf);

        // A second late joiner also gets one copy, and Bo's count stays at one: a join does not
        // make the car send again to those already present.
        var (cy, _) = Join("Cy", withCar: false);
        Frame(5);
        Assert.Equal(1, Received(cy, OwnView(scene), CarColors.ChangeColorCall));
        Assert.Equal(1, Received(bo, OwnView(scene), CarColors.ChangeColorCall));
        Assert.Empty(_transfer.Uploads);
    }

    [Fact]
    public void The_own_car_online_wears_its_saved_special_paint_and_the_others_are_told()
    {
        Select(0);
        Save(0, "SpecialColor", 1);
        Save(0, "BodyType", 2);
        var scene = OwnCarUp();
        Frame(30);
        var colors = scene.Spawn.carReferences!.carColors!;
        Assert.Equal(SpecialColorData.BuiltIn[1].color, colors.CarPaint[0].Material.Color);
        var (bo, _) = Join("Bo", withCar: false);
        Frame(5);
        Assert.Equal(1, LookSentTo(bo, OwnView(scene)).IsSpecial);
    }

    /// <summary>
    /// The upload answer is passed into the record unchanged, and an empty answer leaves the
    /// address empty. In both cases the own car still wears the saved picture, because that does
    /// not depend on the upload.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(AllowedUrl)]
    public void A_saved_livery_is_uploaded_and_its_address_or_nothing_goes_in_the_record(string answer)
    {
        _transfer.UploadAnswer = answer;
        SaveLivery(0);
        Select(0);
        Save(0, "BodyR", 0.5f);
        var scene = OwnCarUp();
        Frame(30);
        var (bo, _) = Join("Bo", withCar: false);
        Frame(5);

        Assert.Single(_transfer.Uploads);
        Assert.Equal(answer, LookSentTo(bo, OwnView(scene)).PaintUrl);
        var colors = scene.Spawn.carReferences!.carColors!;
        Assert.NotNull(colors.currentLoadedTexture);
        Assert.Same(colors.currentLoadedTexture, colors.CarPaint[0].Material.GetTexture("_MainTex"));
    }

    /// <summary>
    /// The record names special paint 2, an acceptable address and a red body at once. Only the
    /// special paint may show, and since the address is not needed, nothing is downloaded.
    /// </summary>
    [Fact]
    public void A_special_paint_in_a_received_record_wins_over_its_livery_address()
    {
        OwnCarUp();
        var (bo, view) = JoinWithCar("Bo", DesignCar);
        var colors = WiredRelayOf(view).carColors!;
        var json = new CarSendData { IsSpecial = 2, PaintUrl = AllowedUrl, BodyR = 1f }.ToJson();
        Send(bo, view, CarColors.ChangeColorCall, json);
        Frame(3);

        Assert.Empty(_transfer.Downloads);
        var special = SpecialColorData.BuiltIn[2];
        // Both renderer lists are checked, because the special paint has to cover the parts that
        // take no livery texture too. The texture keyword must be off, or an earlier picture could
        // still show through.
        foreach (var r in colors.CarPaint.Concat(colors.CarPaintWithoutTexture))
        {
            Assert.Equal(special.color, r.Material.Color);
            Assert.Equal(0.8f, r.Material.GetFloat("_Smoothness"));
            Assert.Equal(0.975f, r.Material.GetFloat("_Metallic"));
            Assert.False(r.Material.IsKeywordEnabled("USE_MAINTEX"));
        }
    }

    /// <summary>
    /// Covers the configured host, another host and a file address. A refused address leaves the
    /// car in the body colour of the same record, here pure green from BodyG = 1, and logs a
    /// warning.
    /// </summary>
    [Theory]
    [InlineData(AllowedUrl, true)]
    [InlineData("https://elsewhere.example/livery.png", false)]
    [InlineData("file:///etc/passwd", false)]
    public void A_received_livery_address_is_downloaded_only_when_the_download_policy_accepts_it(string url, bool downloaded)
    {
        var livery = new Texture(4, 4, "Downloaded");
        _transfer.DownloadAnswer = () => livery;
        OwnCarUp();
        var (bo, view) = JoinWithCar("Bo", 0);
        var colors = WiredRelayOf(view).carColors!;
        // IsSpecial has to be set to -1: an unset member is 0, which is a valid special paint, and
        // a special paint would win over the address.
        Send(bo, view, CarColors.ChangeColorCall, new CarSendData { IsSpecial = -1, PaintUrl = url, BodyG = 1f }.ToJson());
        Frame(3);

        Assert.Equal(downloaded ? 1 : 0, _transfer.Downloads.Count);
        var paint = colors.CarPaint[0].Material;
        if (downloaded)
        {
            Assert.Same(livery, paint.GetTexture("_MainTex"));
            Assert.Same(livery, colors.currentLoadedTexture);
        }
        else
        {
            Assert.Equal(new Color(0f, 1f, 0f), paint.Color);
            Assert.Contains(Logs.Warnings, w => w.Contains("not downloaded", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Ids from 0 up pick a catalogue spoiler, so 0 loads "Spoiler1"; -1 means no spoiler at all,
    /// and -2 shows the car's own stock spoiler. Loading a catalogue spoiler also hides the stock
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]
    [InlineData(-1, false, false)]
    [InlineData(-2, false, true)]
    public void A_received_spoiler_loads_a_catalogue_spoiler_or_switches_the_stock_one(int spoilerId, bool loads, bool stockShown)
    {
        OwnCarUp();
        var (bo, view) = JoinWithCar("Bo", DesignCar);
        var relay = WiredRelayOf(view);
        var colors = relay.carColors!;
        Send(bo, view, CarColors.ChangeColorCall, new CarSendData { SpoilerId = spoilerId }.ToJson());
        Frame(5);

        Assert.Equal(stockShown, relay.carReferences!.stockSpoiler!.ActiveSelf);
        Assert.Equal(loads, colors.spawnedSpoiler.IsAlive());
        // The reference count shows that the asset is held once while the spoiler is on the car,
        // and not held when none was loaded.
        Assert.Equal(loads ? 1 : 0, Assets.ReferenceCount("Spoiler1"));
        if (loads) Assert.Equal("Spoiler1", colors.spoilerRef!.Address);
    }

    /// <summary>
    /// Each loaded spoiler holds one asset reference. Replacing id 0 by id 1 must bring "Spoiler1"
    /// down to 0 and "Spoiler2" up to 1, and the car's departure must release that last one; a
    /// missed release would keep the asset in memory.
    /// </summary>
    [Fact]
    public void A_replaced_spoiler_and_the_spoiler_of_a_car_that_leaves_are_given_back()
    {
        OwnCarUp();
        var (bo, view) = JoinWithCar("Bo", DesignCar);
        var colors = WiredRelayOf(view).carColors!;
        Send(bo, view, CarColors.ChangeColorCall, new CarSendData { SpoilerId = 0 }.ToJson());
        Frame(5);
        Send(bo, view, CarColors.ChangeColorCall, new CarSendData { SpoilerId = 1 }.ToJson());
        Frame(5);
        Assert.Equal(0, Assets.ReferenceCount("Spoiler1"));
        Assert.Equal(1, Assets.ReferenceCount("Spoiler2"));
        // The array has one element only when the address is "Spoiler2", so Assert.Single fails
        // for any other address.
        Assert.Single(colors.spoilerRef!.Address == "Spoiler2" ? new[] { colors } : Array.Empty<CarColors>());

        bo.Client.LeaveRoom();
        Harness.Settle();
        Frame(5);
        Assert.Equal(0, Assets.ReferenceCount("Spoiler2"));
    }

    /// <summary>
    /// The text breaks off after the colon, so parsing fails before any value is applied:
    /// AppliedLook stays null and the paint is unchanged. Bad input from another player counts as a
    /// warning, not an error.
    /// </summary>
    [Fact]
    public void A_record_that_does_not_parse_is_dropped_with_a_warning_and_the_car_keeps_its_look()
    {
        OwnCarUp();
        var (bo, view) = JoinWithCar("Bo", 0);
        var colors = WiredRelayOf(view).carColors!;
        var before = colors.CarPaint[0].Material.Color;
        Send(bo, view, CarColors.ChangeColorCall, "{\"BodyR\":");
        Frame(3);

        Assert.Null(colors.AppliedLook);
        Assert.Equal(before, colors.CarPaint[0].Material.Color);
        Assert.Contains(Logs.Warnings, w => w.Contains("look record was dropped", StringComparison.Ordinal));
        Assert.Empty(Logs.Errors);
    }
}
