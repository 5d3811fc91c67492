using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Foundation;
using Velmora.Game.Garage;
using Velmora.Game.Rooms;
using Velmora.Rooms;
using Velmora.Rooms.Protocol;

namespace Velmora.Game.Livery;

/// <summary>
/// The car's look: paint, windows, rims, calipers, neon, plates, spoiler and livery texture. The player's
/// own car reads the selected car's saved look, applies it and (online) sends it once to the others as
/// one record; the other players' copies apply the record they receive.
/// </summary>
public sealed partial class CarColors : Component
{
    public const string ChangeColorCall = "ChangeColor";

    // ---- set on the car model ----

    /// <summary>Paint surfaces that can show a texture (the livery or the car's design).</summary>
    public List<MeshRenderer> CarPaint = new();
    /// <summary>Paint surfaces that always show the plain body colour.</summary>
    public List<MeshRenderer> CarPaintWithoutTexture = new();
    public List<MeshRenderer> CarWindows = new();
    /// <summary>For window i its glass slot; -1 or no entry: the first material.</summary>
    public List<int> CarWindowsId = new();
    /// <summary>Rim renderers; all get the material list of the first.</summary>
    public List<MeshRenderer> CarWheels = new();
    /// <summary>The rim paint slots of the first rim renderer, used when <see cref="differentIndex"/> is set.</summary>
    public List<int> wheelIndexes = new();
    public bool differentIndex;
    public List<MeshRenderer> CarCalipers = new();
    /// <summary>Plate objects, one per plate type.</summary>
    public List<SceneObject> frontPlates = new();
    public List<SceneObject> rearPlates = new();
    public CarReferences? carReferences;

    // ---- run time ----

    public MeshRenderer? neonRenderer;
    public bool isNeonOn;
    public TextMesh? frontPlateText, rearPlateText;
    public MeshRenderer? frontPlateRenderer, rearPlateRenderer;
    /// <summary>The livery texture this car holds; destroyed when replaced or unloaded.</summary>
    public Texture? currentLoadedTexture;

    /// <summary>Times a held livery texture was given back (a car without one gives nothing back).</summary>
    public int unloadedTextures { get; private set; }

    /// <summary>Look records received, oldest first.</summary>
    internal List<string> ReceivedLooks { get; } = new();

    /// <summary>The record this car sent, as sent (none before it is sent, and never in single-player).</summary>
    internal string? SentLook { get; private set; }

    protected override void OnCreate() => neonRenderer = carReferences?.neonRenderer;

    protected override void OnStart()
    {
        // The garage paints its car itself, and traffic cars built from the same models keep theirs.
        if (IsMenuOrNot.IsMenu || !CarReferences.IsPlayersCar(this)) return;
        ApplyOwnLook();
    }

    private NetworkView? RootView => GetComponentInParent<NetworkView>(includeInactive: true);

    /// <summary>The special-paint table of the game scene (the garage reads the same one).</summary>
    internal static IReadOnlyList<SpecialColor> SpecialTable =>
        GameNetworkSpawn.Instance?.specialColor?.specialColor is { Count: > 0 } table ? table : SpecialColorData.BuiltIn;

    private static string Key(int n, string name) => n.ToString(CultureInfo.InvariantCulture) + name;

    /// <summary>The own car's start: reads car n's keys, applies them and, online, sends them.</summary>
    internal void ApplyOwnLook()
    {
        var online = MultiplayerOrNot.MultiplayerOr;
        var mine = RootView is { IsMine: true };
        if (online && !mine) return;

        var n = SecurePrefs.GetInt(SpawnCar.SelectedCarKey, 0) + 1;
        var isSpecial = Prefs.GetInt(Key(n, "SpecialColor"), -1);
        var isCustomTexture = false;
        if (carReferences?.customTexture != null)
        {
            isCustomTexture = Prefs.GetInt(Key(n, "CustomTexture"), 0) == 1;
            if (isCustomTexture) isSpecial = -1;
        }
        var plateType = Prefs.GetInt(Key(n, "PlateType"), 0);
        var plateFlagType = Prefs.GetInt(Key(n, "PlateFlagType"), 0);
        var plateColorType = Prefs.GetInt(Key(n, "PlateColorType"), 0);
        var plate = CarSendData.CutPlate(Prefs.GetString(Key(n, "Plate"), ""), plateType);
        TakePlate(plateType);
        var spoilerId = Prefs.GetInt(Key(n, "Spoiler"), -1);

        LiveryCreator.Run(this, LiveryCreator.LoadTextureIfExists(n - 1, texture =>
        {
            var keep = isSpecial < 0 && texture != null;
            if (online && mine)
            {
                void Send(string url) => SendCarData(n, isSpecial, plate, spoilerId, plateType, plateFlagType, plateColorType, url);
                if (isCustomTexture) Send("");
                else if (texture != null)
                    StartRoutine(DecalNetworking.UploadDecalCoroutine(texture, url =>
                    {
                        Send(url ?? "");
                        if (!keep && texture.IsAlive()) texture.Destroy();
                    }), nameof(DecalNetworking.UploadDecalCoroutine));
                else Send("");
            }
            else if (!keep && texture != null) texture.Destroy();

            if (spoilerId != -1 && carReferences?.carData is { spoilerOptions: true })
                StartRoutine(SpawnSpoiler(spoilerId), nameof(SpawnSpoiler));

            if (isSpecial < 0)
            {
                if (keep)
                {
                    ReplaceHeldTexture(texture!);
                    // The engine keeps textures as they are: there is no block compression to run here.
                    texture!.Compress(highQuality: true);
                }
                SetupNormalCarAppearance(n, isCustomTexture, keep ? texture : null);
            }
            else SetupSpecialCarAppearance(n);

            SetupWheels(n);
            SetupNeon(n);
            SetupWindows(n);
            SetupCalipers(n);
            SetupPlates(plateType, plate, plateFlagType, plateColorType);
        }), nameof(LiveryCreator.LoadTextureIfExists));
    }

    private void ReplaceHeldTexture(Texture texture)
    {
        if (currentLoadedTexture != null && !ReferenceEquals(currentLoadedTexture, texture) && currentLoadedTexture.IsAlive())
            currentLoadedTexture.Destroy();
        currentLoadedTexture = texture;
    }

    private static Color BodyColor(int n) =>
        new(Prefs.GetFloat(Key(n, "BodyR")), Prefs.GetFloat(Key(n, "BodyG")), Prefs.GetFloat(Key(n, "BodyB")), 1f);

    private static void PlainFinish(Material m, float metallic, float smoothness, float fresnelPower)
    {
        m.DisableKeyword("USE_FRESNEL");
        m.EnableKeyword("_RECEIVE_SHADOWS_OFF");
        m.SetFloat("_LightFactor", 1f);
        m.SetFloat("_Smoothness", smoothness);
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_FresnelPower", fresnelPower);
    }

    private static (float Metallic, float Smoothness, float Fresnel) SavedBodyFinish() =>
        (Prefs.GetFloat("BodyMetallic"), Prefs.GetFloat("BodySmoothness"), Prefs.GetFloat("BodyFresnelPower"));

    internal void SetupNormalCarAppearance(int n, bool isCustomTexture, Texture? loadedTexture)
    {
        var body = BodyColor(n);
        var (metallic, smoothness, fresnel) = SavedBodyFinish();
        carReferences?.SetSirenBarState(isCustomTexture);
        foreach (var r in CarPaint)
        {
            if (r == null) continue;
            var m = r.Material;
            var texture = isCustomTexture ? carReferences?.customTexture : loadedTexture;
            m.SetTexture("_MainTex", texture);
            m.Color = texture != null ? Color.White : body;
            m.EnableKeyword("USE_MAINTEX");
            PlainFinish(m, metallic, smoothness, fresnel);
        }
        foreach (var r in CarPaintWithoutTexture)
        {
            if (r == null) continue;
            var m = r.Material;
            m.SetTexture("_MainTex", null);
            m.Color = body;
            m.DisableKeyword("USE_MAINTEX");
            PlainFinish(m, metallic, smoothness, fresnel);
        }
    }

    internal void SetupSpecialCarAppearance(int n)
    {
        var table = SpecialTable;
        var k = Prefs.GetInt(Key(n, "SpecialColor"), -1);
        // A saved index the table does not hold (an older table) paints the plain colour instead.
        if (k < 0 || k >= table.Count)
        {
            SetupNormalCarAppearance(n, false, null);
            return;
        }
        carReferences?.SetSirenBarState(false);
        ApplySpecial(table[k]);
    }

    private void ApplySpecial(SpecialColor s)
    {
        foreach (var r in CarPaint.Concat(CarPaintWithoutTexture))
        {
            if (r == null) continue;
            var m = r.Material;
            m.SetFloat("_LightFactor", 1f);
            m.SetFloat("_Smoothness", 0.8f);
            m.SetFloat("_Metallic", 0.975f);
            m.Color = s.color;
            if (s.isSecondColor)
            {
                m.SetColor("_FresnelColor2", s.secondColor);
                m.EnableKeyword("USE_FRESNEL");
            }
            else m.DisableKeyword("USE_FRESNEL");
            m.DisableKeyword("USE_MAINTEX");
            m.EnableKeyword("_RECEIVE_SHADOWS_OFF");
            m.SetFloat("_FresnelPower", s.fresnelPower);
        }
    }

    internal void SetupWheels(int n) =>
        ApplyWheels(new Color(Prefs.GetFloat(Key(n, "WheelR")), Prefs.GetFloat(Key(n, "WheelG")), Prefs.GetFloat(Key(n, "WheelB")), 1f),
            Prefs.GetFloat("WheelMetallic"), Prefs.GetFloat("WheelSmoothness"));

    private void ApplyWheels(Color rim, float metallic, float smoothness)
    {
        if (CarWheels.Count == 0 || CarWheels[0] == null) return;
        var materials = CarWheels[0].Materials;
        IEnumerable<int> slots = differentIndex ? wheelIndexes : new[] { 0 };
        foreach (var slot in slots)
        {
            if (slot < 0 || slot >= materials.Length) continue;
            materials[slot].Color = rim;
            materials[slot].SetFloat("_Metallic", metallic);
            materials[slot].SetFloat("_Smoothness", smoothness);
        }
        foreach (var r in CarWheels)
            if (r != null) r.SharedMaterials = materials;
    }

    internal void SetupNeon(int n)
    {
        var on = Prefs.GetInt(Key(n, "NeonOn"), 0) == 1;
        ApplyNeon(on, new Color(Prefs.GetFloat(Key(n, "NeonR")), Prefs.GetFloat(Key(n, "NeonG")), Prefs.GetFloat(Key(n, "NeonB"))));
    }

    private void ApplyNeon(bool on, Color neon)
    {
        isNeonOn = on;
        if (neonRenderer == null) return;
        var m = neonRenderer.Material;
        // The renderer's own copy: giving it back to the renderer would let go of it.
        m.Color = on ? NeonColor.SetColorA(neon) : NeonColor.shadowColor;
    }

    internal void SetupWindows(int n) =>
        ApplyWindows(CarSendData.GlassByte(Prefs.GetFloat(Key(n, "GlassR"))), CarSendData.GlassByte(Prefs.GetFloat(Key(n, "GlassG"))),
            CarSendData.GlassByte(Prefs.GetFloat(Key(n, "GlassB"))), CarSendData.GlassByte(Prefs.GetFloat(Key(n, "WindowTint"))));

    // Each car tints its own glass: the model's glass material is shared by every car of the model, and
    // tinting it would tint the cars whose look has not arrived yet.
    private void ApplyWindows(byte r, byte g, byte b, byte tint)
    {
        var glass = Color.FromBytes(r, g, b, tint);
        for (var i = 0; i < CarWindows.Count; i++)
        {
            var renderer = CarWindows[i];
            if (renderer == null || renderer.MaterialCount == 0) continue;
            var slot = i < CarWindowsId.Count && CarWindowsId[i] >= 0 ? CarWindowsId[i] : 0;
            if (slot >= renderer.MaterialCount) slot = 0;
            renderer.Materials[slot].Color = glass;
        }
    }

    internal void SetupCalipers(int n) =>
        ApplyCalipers(new Color(Prefs.GetFloat(Key(n, "CaliperR")), Prefs.GetFloat(Key(n, "CaliperG")), Prefs.GetFloat(Key(n, "CaliperB")), 1f));

    private void ApplyCalipers(Color caliper)
    {
        if (CarCalipers.Count == 0 || CarCalipers[0] == null) return;
        var m = CarCalipers[0].Material;
        m.Color = caliper;
        // The first renderer already holds it (setting its own copy again would let go of it).
        foreach (var r in CarCalipers)
            if (r != null && !ReferenceEquals(r.SharedMaterial, m)) r.SharedMaterial = m;
    }

    /// <summary>Takes the text and renderer of plate type <paramref name="plateType"/> at both ends.</summary>
    private void TakePlate(int plateType)
    {
        frontPlateText = rearPlateText = null;
        frontPlateRenderer = rearPlateRenderer = null;
        if (plateType >= 0 && plateType < frontPlates.Count && frontPlates[plateType] is { } front)
        {
            frontPlateRenderer = front.GetComponent<MeshRenderer>();
            frontPlateText = front.GetComponentInChildren<TextMesh>(includeInactive: true);
        }
        if (plateType >= 0 && plateType < rearPlates.Count && rearPlates[plateType] is { } rear)
        {
            rearPlateRenderer = rear.GetComponent<MeshRenderer>();
            rearPlateText = rear.GetComponentInChildren<TextMesh>(includeInactive: true);
        }
    }

    internal void SetupPlates(int type, string plate, int flag, int background)
    {
        for (var i = 0; i < frontPlates.Count; i++)
        {
            frontPlates[i]?.SetActive(i == type);
            if (i < rearPlates.Count) rearPlates[i]?.SetActive(i == type);
        }
        if (frontPlateText != null) frontPlateText.Text = plate;
        if (rearPlateText != null) rearPlateText.Text = plate;
        foreach (var r in new[] { frontPlateRenderer, rearPlateRenderer })
            if (r != null) Content.PlateTextures.Apply(r.Material, flag, background);
    }

    /// <summary>The own car's record from car n's keys and the values read at start.</summary>
    internal CarSendData BuildCarData(int n, int isSpecial, string plate, int spoilerId, int plateType, int plateFlagType, int plateColorType, string url) => new()
    {
        BodyR = Prefs.GetFloat(Key(n, "BodyR")), BodyG = Prefs.GetFloat(Key(n, "BodyG")), BodyB = Prefs.GetFloat(Key(n, "BodyB")),
        WheelR = Prefs.GetFloat(Key(n, "WheelR")), WheelG = Prefs.GetFloat(Key(n, "WheelG")), WheelB = Prefs.GetFloat(Key(n, "WheelB")),
        GlassR = CarSendData.GlassByte(Prefs.GetFloat(Key(n, "GlassR"))),
        GlassG = CarSendData.GlassByte(Prefs.GetFloat(Key(n, "GlassG"))),
        GlassB = CarSendData.GlassByte(Prefs.GetFloat(Key(n, "GlassB"))),
        WindowTint = CarSendData.GlassByte(Prefs.GetFloat(Key(n, "WindowTint"))),
        NeonR = Prefs.GetFloat(Key(n, "NeonR")), NeonG = Prefs.GetFloat(Key(n, "NeonG")), NeonB = Prefs.GetFloat(Key(n, "NeonB")),
        NeonOn = Prefs.GetInt(Key(n, "NeonOn"), 0) == 1,
        Plate = plate,
        PaintUrl = url,
        IsSpecial = isSpecial,
        SpoilerId = spoilerId,
        PlateType = plateType,
        PlateFlagType = plateFlagType,
        PlateColorType = plateColorType,
        IsCustomTexture = Prefs.GetInt(Key(n, "CustomTexture"), 0),
        BodyMetallic = Prefs.GetFloat("BodyMetallic"),
        BodySmoothness = Prefs.GetFloat("BodySmoothness"),
        WheelMetallic = Prefs.GetFloat("WheelMetallic"),
        WheelSmoothness = Prefs.GetFloat("WheelSmoothness"),
        BodyFresnelPower = Prefs.GetFloat("BodyFresnelPower"),
        CaliperR = Prefs.GetFloat(Key(n, "CaliperR")), CaliperG = Prefs.GetFloat(Key(n, "CaliperG")), CaliperB = Prefs.GetFloat(Key(n, "CaliperB")),
        IsTaxiSign = carReferences?.isTaxiSignEnabled ?? false,
    };

    /// <summary>Sends the look once, buffered, so that players who join later get it with the car.</summary>
    internal void SendCarData(int n, int isSpecial, string plate, int spoilerId, int plateType, int plateFlagType, int plateColorType, string url)
    {
        if (SentLook != null) return;
        var json = BuildCarData(n, isSpecial, plate, spoilerId, plateType, plateFlagType, plateColorType, url).ToJson();
        var view = RootView ?? Our.PhotonView;
        if (view == null) return;
        SentLook = json;
        view.Rpc(ChangeColorCall, RpcTarget.OthersBuffered, json);
    }

    /// <summary>Destroys the held livery texture, if any, and takes it off the paint.</summary>
    public void UnloadTexture()
    {
        if (currentLoadedTexture == null) return;
        if (currentLoadedTexture.IsAlive()) currentLoadedTexture.Destroy();
        currentLoadedTexture = null;
        unloadedTextures++;
        foreach (var r in CarPaint)
            if (r != null && r.IsAlive()) r.Material.SetTexture("_MainTex", null);
    }
}
