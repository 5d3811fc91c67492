using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Frontend;
using Velmora.Game.Garage;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Composition;

/// <summary>
/// The main-menu scene: a showroom stage with the shown car on its turntable and the garage camera, and
/// the menu canvas with every screen's panel, all wired to the menu's state machine in one place.
/// </summary>
public static partial class MainMenuScene
{
    /// <summary>Where the turntable's top is; the car stands on it.</summary>
    public static readonly Vector3 TurntableTop = new(0f, 0.12f, 0f);

    /// <summary>The garage camera's preset views: 0 main menu, 1 garage, 2 plates, 3 spare, 4 rims, 5 character, 6 eyes.</summary>
    public static List<CameraProperties> CameraViews() => new()
    {
        new() { targetRotation = new Vector3(10f, 215f, 0f), distanceTarget = 7.2f, heightTarget = 0.7f, targetPosition = new Vector3(0.3f, 0.7f, 0f) },
        new() { targetRotation = new Vector3(8f, 140f, 0f), distanceTarget = 7.4f, heightTarget = 0.6f, targetPosition = new Vector3(-1.45f, 0.6f, -1.2f) },
        new() { targetRotation = new Vector3(4f, 180f, 0f), distanceTarget = 2.6f, heightTarget = 0.5f, targetPosition = new Vector3(0f, 0.45f, 2.1f), focusMode = true, cameraMode = "Plate" },
        new() { targetRotation = new Vector3(8f, 140f, 0f), distanceTarget = 7.4f, heightTarget = 0.6f, targetPosition = new Vector3(-1.45f, 0.6f, -1.2f) },
        new() { targetRotation = new Vector3(3f, 250f, 0f), distanceTarget = 3.6f, heightTarget = 0.25f, targetPosition = new Vector3(0.55f, 0.45f, 2.1f), focusMode = true },
        new() { targetRotation = new Vector3(6f, 200f, 0f), distanceTarget = 4f, heightTarget = 0.4f, targetPosition = new Vector3(0f, 1f, 0f) },
        new() { targetRotation = new Vector3(2f, 180f, 0f), distanceTarget = 1.4f, heightTarget = 0.1f, targetPosition = new Vector3(0f, 1.6f, 0f), focusMode = true },
    };

    /// <summary>Where the character editor shows its character.</summary>
    public static readonly Vector3 CharacterShowPoint = new(1.2f, 0.02f, 3.3f);

    /// <summary>Pitch limits of the finger orbit: from just under the turntable's rim to well above the roof.</summary>
    public const float MinPitch = -2f, MaxPitch = 38f;

    /// <summary>Builds the whole scene; returns the menu's state machine.</summary>
    public static MenuManager Build()
    {
        // The overlay is asked for before the menu exists: the menu's flag must be the last word.
        LoadingScreenManager.Create(GameScenes.LoadingTips);
        new SceneObject("ShowToast").AddComponent<ShowToast>();
        new SceneObject("GeoCountry").AddComponent<GeoCountry>();
        // The menu object wakes last, once the scene has handed the menu its camera and panels: its
        // start-up reads them, and it starts after the car shop has counted the menu entries.
        var menuObject = new SceneObject("MenuManager") { Tag = SceneTags.MenuManager };
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<MenuManager>();

        var stage = BuildStage();
        var canvas = BuildCanvas(menu);
        // The unlock table is built once from the garage's car table, when it is created.
        using (Runtime.DeferActivation())
            new SceneObject("PersistentData").AddComponent<PersistentData>().upgrade = canvas.Upgrade;
        Wire(menu, stage, canvas);
        menuObject.SetActive(true);
        return menu;
    }

    /// <summary>What the stage holds that the menu and the screens are wired to.</summary>
    private sealed record Stage(SceneObject CameraObject, MenuCameraRotate CameraRotate, Transform Turntable, Transform CarParent, Transform ShowPoint, Transform CharacterPoint, List<SceneObject> Billboards);

    private static Stage BuildStage()
    {
        RenderSettings.AmbientColor = new Color(0.32f, 0.34f, 0.4f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.05f, 0.06f, 0.09f);
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 12f;
        RenderSettings.FogEnd = 34f;

        var stage = new SceneObject("Showroom");
        var floor = Primitives.CreateObject(PrimitiveShape.Plane, "Floor",
            new Material(Shader.Standard, "ShowroomFloor") { Color = new Color(0.13f, 0.14f, 0.17f) }, stage.Transform);
        floor.Transform.LocalScale = new Vector3(8f, 1f, 8f);
        floor.Transform.LocalPosition = Vector3.Zero;

        var turntable = Primitives.CreateObject(PrimitiveShape.Cylinder, "Turntable",
            new Material(Shader.Standard, "Turntable") { Color = new Color(0.3f, 0.32f, 0.36f) }, stage.Transform);
        turntable.Transform.LocalScale = new Vector3(5.6f, TurntableTop.Y, 5.6f);
        turntable.Transform.LocalPosition = new Vector3(0f, TurntableTop.Y * 0.5f, 0f);
        // The neon strip is laid on whatever is under the car: the turntable's top (its mesh is 2 high).
        turntable.AddComponent<Velmora.Engine.Physics.BoxCollider>().Size = new Vector3(1f, 2f, 1f);
        var ring = Primitives.CreateObject(PrimitiveShape.Cylinder, "TurntableRing",
            new Material(Shader.Find(ShaderNames.Additive)!, "TurntableRing") { Color = new Color(0.6f, 0.38f, 0.1f) }, stage.Transform);
        ring.Transform.LocalScale = new Vector3(5.75f, 0.02f, 5.75f);
        ring.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);

        // A back wall with two light strips frames the car in the main view.
        var wallMaterial = new Material(Shader.Standard, "ShowroomWall") { Color = new Color(0.1f, 0.11f, 0.14f) };
        var wall = Primitives.CreateObject(PrimitiveShape.Cube, "BackWall", wallMaterial, stage.Transform);
        wall.Transform.LocalScale = new Vector3(30f, 8f, 0.4f);
        wall.Transform.LocalPosition = new Vector3(0f, 4f, 9f);
        var stripMaterial = new Material(Shader.Find(ShaderNames.Additive)!, "LightStrip") { Color = new Color(0.55f, 0.7f, 1f) };
        foreach (var y in new[] { 2.2f, 4.6f })
        {
            var strip = Primitives.CreateObject(PrimitiveShape.Cube, "LightStrip", stripMaterial, stage.Transform);
            strip.Transform.LocalScale = new Vector3(26f, 0.08f, 0.05f);
            strip.Transform.LocalPosition = new Vector3(0f, y, 8.78f);
        }

        var billboards = BuildBillboards(stage.Transform);

        var key = new SceneObject("KeyLight", stage.Transform).AddComponent<Light>();
        key.Type = LightType.Directional;
        key.Color = new Color(1f, 0.95f, 0.88f);
        key.Intensity = 1.1f;
        key.Transform.EulerAngles = new Vector3(50f, 150f, 0f);
        RenderSettings.Sun = key;
        var fill = new SceneObject("FillLight", stage.Transform).AddComponent<Light>();
        fill.Type = LightType.Directional;
        fill.Color = new Color(0.55f, 0.65f, 0.95f);
        fill.Intensity = 0.45f;
        fill.Transform.EulerAngles = new Vector3(25f, -60f, 0f);
        foreach (var (position, color) in new[]
                 {
                     (new Vector3(-3.5f, 3.2f, -2.5f), new Color(1f, 0.8f, 0.55f)),
                     (new Vector3(3.5f, 3.2f, 2.5f), new Color(0.6f, 0.75f, 1f)),
                 })
        {
            var lamp = new SceneObject("StageLamp", stage.Transform).AddComponent<Light>();
            lamp.Type = LightType.Point;
            lamp.Color = color;
            lamp.Range = 9f;
            lamp.Intensity = 1.2f;
            lamp.Transform.LocalPosition = position;
        }

        var target = new SceneObject("CameraTarget");
        var pivot = new SceneObject("CameraPivot");
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.NearClip = 0.1f;
        camera.FarClip = 60f;
        camera.ClearFlags = CameraClear.SolidColor;
        camera.BackgroundColor = new Color(0.05f, 0.06f, 0.09f);
        camera.CullingMask &= ~(1 << Velmora.Game.Content.ContentLayers.LiveryCanvas);
        var rotate = cameraObject.AddComponent<MenuCameraRotate>();
        rotate.defaultTarget = target.Transform;
        rotate.RotationObject = pivot.Transform;
        rotate.cameraProperties = CameraViews();
        rotate.minRotationY = MinPitch;
        rotate.maxRotationY = MaxPitch;
        rotate.pinchZoom = cameraObject.AddComponent<PinchZoom>();
        rotate.pinchZoom.StaticCamera = true;
        rotate.TD = cameraObject.AddComponent<TouchIgnoreDetector>();
        var cars = new SceneObject("GarageCars");
        var showPoint = new SceneObject("ShowPos");
        showPoint.Transform.Position = TurntableTop + new Vector3(0f, 0.02f, 0f);
        // The edited character stands on the floor in front of the car's nose, facing the camera.
        var characterPoint = new SceneObject("CharacterShowPos");
        characterPoint.Transform.Position = CharacterShowPoint;
        characterPoint.Transform.Rotation = Rotation.Euler(0f, 20f, 0f);
        return new Stage(cameraObject, rotate, turntable.Transform, cars.Transform, showPoint.Transform, characterPoint.Transform, billboards);
    }

    /// <summary>Size of a showroom billboard's picture in metres.</summary>
    public static readonly Vector2 BillboardSize = new(4.1f, 2.05f);

    /// <summary>The showroom billboards stand behind the car as the main view sees it, turned to face it.</summary>
    public const float BillboardYaw = 215f;

    /// <summary>
    /// Two billboards behind the car in the main view, either side of it: a service placement on the left and one of
    /// the game's own on the right, whose manager fills it at start.
    /// </summary>
    private static List<SceneObject> BuildBillboards(Transform stage)
    {
        using var defer = Runtime.DeferActivation();
        var frameMaterial = new Material(Shader.Standard, "BillboardFrame") { Color = new Color(0.18f, 0.19f, 0.22f) };
        SceneObject Board(string name, Vector3 position)
        {
            var board = new SceneObject(name, stage);
            board.Transform.LocalPosition = position;
            board.Transform.LocalEulerAngles = new Vector3(0f, BillboardYaw, 0f);
            var frame = Primitives.CreateObject(PrimitiveShape.Cube, "Frame", frameMaterial, board.Transform);
            frame.Transform.LocalScale = new Vector3(BillboardSize.X + 0.25f, BillboardSize.Y + 0.25f, 0.1f);
            frame.Transform.LocalPosition = new Vector3(0f, 0f, 0.04f);
            return board;
        }

        var service = Board("MenuBillboard", new Vector3(-1.4f, 1.4f, -9.5f));
        var display = Primitives.CreateObject(PrimitiveShape.Quad, "Display", new Material(Shader.Unlit, "MenuBillboardDisplay") { Color = Color.White }, service.Transform);
        display.Transform.LocalScale = new Vector3(BillboardSize.X, BillboardSize.Y, 1f);
        display.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        Velmora.Game.Ads.GadsmeHandler.Install(service, service.Find("Frame"), display.GetComponent<MeshRenderer>()!, "Billboard_Menu");

        var own = Board("MenuCustomBillboard", new Vector3(-8f, 1.4f, -4.9f));
        var picture = new SceneObject("Picture", own.Transform);
        picture.Transform.LocalPosition = new Vector3(0f, 0f, -0.02f);
        var placeholder = new Sprite(Velmora.Game.Content.PromotionArt.Placeholder(), "BillboardPlaceholder");
        picture.Transform.LocalScale = new Vector3(BillboardSize.X / (placeholder.Width / placeholder.PixelsPerUnit), BillboardSize.Y / (placeholder.Height / placeholder.PixelsPerUnit), 1f);
        var sprite = picture.AddComponent<SpriteRenderer>();
        sprite.Sprite = placeholder;
        own.AddComponent<Velmora.Game.Ads.InGameAdManager>().AdSpriteRenderer = new List<SpriteRenderer> { sprite };
        return new List<SceneObject> { service, own };
    }

    private static void Wire(MenuManager menu, Stage stage, MenuCanvas canvas)
    {
        var shop = canvas.Shop;
        var upgrade = canvas.Upgrade;
        stage.CameraRotate.carShopManager = shop;
        stage.CameraRotate.upgrade = upgrade;
        menu.carShopManager = shop;
        menu.networkConnection!.carShopManager = shop;
        menu.createCustomRoom!.carShopManager = shop;
        menu.upgrade = upgrade;
        menu.menuCameraRotate = stage.CameraRotate;
        stage.CameraRotate.menuManager = menu;
        stage.CameraRotate.photoModeMenu = menu.photoModeMenu;
        stage.CameraRotate.source = menu.source;
        stage.CameraRotate.canvasAnimator = canvas.Fade;
        menu.inGameAds = stage.Billboards;
        menu.mainCamera = stage.CameraObject.GetComponent<Camera>();
        menu.mainAudioListener = stage.CameraObject.GetComponent<AudioListener>() ?? stage.CameraObject.AddComponent<AudioListener>();
        menu.res = new SceneObject("ResSet") { Tag = SceneTags.ResSet }.AddComponent<ResolutionSet>();
        if (menu.sm is { } settings)
        {
            settings.Set = menu.res;
            menu.res.slider = settings.resolutionSlider;
        }
        menu.DailyReward = canvas.DailyReward;
        menu.noInternetPanel = canvas.NoInternetPanel;
        menu.photoModeMenu!.menuCameraRotate = stage.CameraRotate;
        menu.photoModeMenu.menuCamera = stage.CameraObject.GetComponent<Velmora.Engine.Rendering.Camera>();
        menu.cameraObject = stage.CameraObject;
        if (menu.liveryCreator is { } livery)
        {
            livery.sceneCamera = stage.CameraObject.GetComponent<Camera>();
            livery.carShopManager = shop;
            livery.cameraShake = on => MenuCameraRotate.ShakeEnabled = on;
        }

        var references = new SceneObject("MenuReferences") { Tag = SceneTags.MenuRewardedReferenceManager }
            .AddComponent<MenuRewardedReferenceManager>();
        references.menuManager = menu;
        references.carShopManager = shop;

        // The shop loads the shown car onto the turntable itself once it starts.
        shop.upgrade = upgrade;
        shop.menuCameraRotate = stage.CameraRotate;
        shop.menuCharacterSelector = menu.menuCharacterSelector;
        if (menu.menuCharacterSelector is { } editor)
        {
            editor.menuCameraRotate = stage.CameraRotate;
            editor.cameraTarget = stage.CameraRotate.defaultTarget;
            editor.characterShowPosition = stage.CharacterPoint;
            editor.carShopManager = shop;
        }
        shop.spawnParent = stage.CarParent;
        shop.showPos = stage.ShowPoint;
        shop.tuning = menu.tuning;
        shop.wheelColor = menu.wheelColor;
        shop.carColor = menu.carColor;
        shop.glassColor = menu.glassColor;
        shop.carPlate = menu.carPlate;
        shop.neonColor = menu.neonColor;
        shop.spoilerManager = menu.spoilerManager;
        shop.carFeatures = canvas.Features;
        shop.blurSource = menu.source;
        var rev = GasPedalSimulation.BuildPanel(canvas.Root.Transform);
        rev.carShopManager = shop;
        shop.gasPedalSimulation = rev;
        canvas.Switch.Bind(rev.Object, () => menu.GetMenuBool("GoGarage") && !menu.GetMenuBool("GoCustomize")
            && !menu.GetMenuBool("GoUpgrade") && !menu.GetMenuBool("GoLook"));
        upgrade.cms = shop;
        upgrade.carFeatures = canvas.Features;
        upgrade.WriteFirstValues();
        if (menu.tuning is { } tuning)
        {
            tuning.csm = shop;
            tuning.u = upgrade;
            tuning.MigrateRearValues();
        }
        WireAds(references, canvas, canvas.MainScreen);
        // After the banner layout has gathered the canvas under its raised root: the safe area narrows that.
        references.orientationManager = OrientationWatch(canvas.Root);
        stage.CameraRotate.AnimateCamera(0);
        canvas.Features.UpdateFeatures();
        canvas.Switch.Snap();
    }

    /// <summary>
    /// The menu canvas's safe area (a black bar over a screen cut-out, kept off) and the orientation watch
    /// that refreshes it, started with the menu.
    /// </summary>
    private static OrientationManager OrientationWatch(SceneObject canvas)
    {
        var safeArea = canvas.AddComponent<SafeArea>();
        var bar = UiFactory.Image(canvas.Transform, "BlackBar", Color.Black);
        bar.Rect.AnchorMin = new Vector2(0f, 0.5f);
        bar.Rect.AnchorMax = new Vector2(0f, 0.5f);
        bar.RaycastTarget = false;
        bar.Object.SetActive(false);
        safeArea.panelForBlackBar = bar.Rect;
        safeArea.blackBarObject = bar.Object;
        safeArea.canvasRect = canvas.GetComponent<UiRect>();
        foreach (var child in canvas.Transform.Children)
            if (child.Object.GetComponent<UiRect>() is { } rect && child.Object != bar.Object) safeArea.safeAreaPanels.Add(rect);
        var watch = canvas.AddComponent<OrientationManager>();
        watch.safeArea = safeArea;
        watch.Initialize();
        return watch;
    }
}
