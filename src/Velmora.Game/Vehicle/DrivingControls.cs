using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The on-screen driving controls: the buttons every layout shares (engine, handbrake, camera, signals,
/// nitro, cruise) and the four control layouts, each with its gas slider and brake: 1 a joystick, 2 a
/// joystick on the right with the pedals on the left, 3 steering buttons, 4 pedals only (the car
/// steers by tilt).
/// </summary>
public sealed class DrivingControls : Component
{
    public ControlManager? controlManager;
    public ButtonAnimation? buttonAnimation;
    public UIController? uiController;
    public changeGasSliderValue? gasSlider;
    public CarDriverControlManager? carDriverControlManager;
    public EngineControlManager? engineControlManager;
    public HandBrakeManager? handBrakeManager;
    public SpeedbarManager? signals;
    public Transmission? lever;

    private static readonly Color Face = new(0f, 0f, 0f, 0.45f);

    /// <summary>Builds the controls on a HUD canvas and hands them to the scene hub and the start-up.</summary>
    public static DrivingControls BuildPanel(Transform parent, GameReferences hub, GameNetworkSpawn spawn)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = UiFactory.Rect(parent, "DrivingControls");
        root.Stretch();
        var c = root.AddComponent<DrivingControls>();
        c.controlManager = root.AddComponent<ControlManager>();
        c.controlManager.gameNetworkSpawn = spawn;
        c.buttonAnimation = root.AddComponent<ButtonAnimation>();
        c.gasSlider = root.AddComponent<changeGasSliderValue>();
        c.gasSlider.gameNetworkSpawn = spawn;
        c.gasSlider.dontSlideMode = Prefs.GetInt(ControlMethodSelector.GasModeKey) == 1;
        c.carDriverControlManager = root.AddComponent<CarDriverControlManager>();
        c.carDriverControlManager.gameReferences = hub;
        c.engineControlManager = root.AddComponent<EngineControlManager>();
        c.handBrakeManager = root.AddComponent<HandBrakeManager>();
        // The signal buttons' relays and lamps live on the speed bar when the HUD has one.
        c.signals = spawn.speedbarManager.IsAlive() ? spawn.speedbarManager! : root.AddComponent<SpeedbarManager>();
        c.signals.gameNetworkSpawn = spawn;

        hub.changeGasSliderValue = c.gasSlider;
        hub.engineControlManager = c.engineControlManager;
        hub.carDriverControlManager = c.carDriverControlManager;
        spawn.handBrakeManager = c.handBrakeManager;
        spawn.carDriverControlManager = c.carDriverControlManager;
        spawn.signalButtons = c.signals;

        c.BuildSharedButtons(root.Transform);
        spawn.transmission = c.lever = BuildLever(root.Transform);
        c.uiController = root.AddComponent<UIController>();
        var layouts = new SceneObject?[4];
        var sliders = new Slider?[4];
        for (var i = 0; i < 4; i++) (layouts[i], sliders[i]) = c.BuildLayout(root.Transform, i + 1);
        c.uiController.controlsList = layouts;
        c.gasSlider.GasSlider = sliders;
        return c;
    }

    private void BuildSharedButtons(Transform root)
    {
        var cdm = carDriverControlManager!;
        var ecm = engineControlManager!;
        var bar = signals!;
        // A column on the right edge above the pedals, and the signals along the top.
        Button(root, "EngineButton", "ENGINE", new Vector2(1f, 1f), new Vector2(-70f, -115f), ecm.EngineStartStop);
        var lamp = UiFactory.Image(root.Find("EngineButton")!, "StartStopLight", new Color(0.1f, 0.9f, 0.3f, 1f), UiSprites.Circle);
        lamp.RaycastTarget = false;
        lamp.Rect.Place(new Vector2(0.5f, 1f), new Vector2(12f, 12f), new Vector2(0f, -10f));
        lamp.Object.SetActive(false);
        ecm.StartStopLight = lamp.Object;
        Button(root, "HandBrakeButton", "HANDBRAKE", new Vector2(1f, 1f), new Vector2(-70f, -175f), () => handBrakeManager!.clickToHandBrake());
        Button(root, "CameraButton", "CAMERA", new Vector2(1f, 1f), new Vector2(-70f, -235f), cdm.changeCamera);
        Button(root, "NitroButton", "NITRO", new Vector2(1f, 1f), new Vector2(-70f, -295f), null, bar.StartNos, bar.StopNos);
        bar.cruiseControlImage = Icon(Button(root, "CruiseButton", "CRUISE", new Vector2(1f, 1f), new Vector2(-70f, -355f), bar.CruiseControl));
        bar.leftTurnUI = Icon(Button(root, "TurnLeftButton", "<", new Vector2(0.5f, 1f), new Vector2(0f, -40f), bar.TurnLeft));
        bar.emergencyLight = Icon(Button(root, "HazardButton", "/!\\", new Vector2(0.5f, 1f), new Vector2(130f, -40f), bar.EmergencyFlash));
        bar.rightTurnUI = Icon(Button(root, "TurnRightButton", ">", new Vector2(0.5f, 1f), new Vector2(260f, -40f), bar.TurnRight));
    }

    // The gear lever at the bottom, left of the car: R, N and D along it, "+" across at the drive end, and M and "-"
    // across at the reverse end.
    private static Transmission BuildLever(Transform root)
    {
        var gate = UiFactory.Image(root, "GearLever", new Color(0f, 0f, 0f, 0.35f), UiSprites.Rounded, ImageType.Sliced);
        gate.Rect.Place(new Vector2(0f, 0f), new Vector2(150f, 220f), new Vector2(385f, 20f));
        var lever = gate.AddComponent<Transmission>();
        lever.fakeRectTransform = gate.Rect;
        lever.minX = -80f;
        lever.maxX = 80f;
        // The reverse end's cross travel is fixed around -37, so the lever rests there.
        lever.minY = -37f;
        lever.maxY = lever.minY + 50f;
        lever.source = gate.AddComponent<Velmora.Engine.Audio.AudioSource>();
        lever.source.PlayOnAwake = false;
        lever.clip = Velmora.Engine.Audio.Synth.Click();
        UiRect Point(string name, string text, float x, float y)
        {
            var label = UiFactory.Label(gate.Transform, text, 18f, TextAlign.Center, Color.White, name);
            label.RaycastTarget = false;
            label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 24f), new Vector2(x, y));
            return label.Rect;
        }
        var x0 = lever.minY;
        lever.gearPoints = new[]
        {
            Point("D", "D", x0, lever.maxX), Point("N", "N", x0, 0f), Point("R", "R", x0, lever.minX),
            Point("+", "+", lever.maxY, lever.maxX), Point("M", "M", Transmission.NearCrossMax, lever.minX), Point("-", "-", Transmission.NearCrossMin, lever.minX),
        };
        var handle = UiFactory.Image(gate.Transform, "Handle", new Color(1f, 1f, 1f, 0.8f), UiSprites.Circle);
        handle.RaycastTarget = false;
        handle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(34f, 34f), new Vector2(x0, lever.maxX));
        lever.rectTransform = handle.Rect;
        lever.handlePoint = handle.Rect;
        lever.xSliderValue = 1f;
        return lever;
    }

    private (SceneObject Layout, Slider Gas) BuildLayout(Transform root, int method)
    {
        var layout = UiFactory.Rect(root, "Layout" + method);
        layout.Stretch();
        var cdm = carDriverControlManager!;
        var cm = controlManager!;
        var anim = buttonAnimation!;
        var pedalsLeft = method == 2;
        // On the right the pedals stand above the speed bar; on the left they take the bottom corner.
        var pedalSide = pedalsLeft ? new Vector2(0f, 0f) : new Vector2(1f, 0f);
        // On the right they sit on the speed bar's top, next to the button column, leaving room for the minimap above.
        var gasAt = pedalsLeft ? new Vector2(250f, 110f) : new Vector2(-190f, 266f);
        var brakeAt = pedalsLeft ? new Vector2(130f, 80f) : new Vector2(-280f, 266f);

        // The gas slider: pressing it is the gas pedal, sliding sets the amount, letting go ends both.
        var gas = UiFactory.Slider(layout.Transform, 0f, 1f, 0f, "GasSlider");
        gas.Direction = SliderDirection.BottomToTop;
        gas.GetComponent<UiRect>()!.Place(pedalSide, new Vector2(70f, 180f), gasAt);
        var trigger = gas.AddComponent<EventTrigger>();
        trigger.Add(TriggerKind.PointerDown, _ => { anim.ButtonClick(1); cm.GasClick(); });
        trigger.Add(TriggerKind.PointerUp, _ => { anim.ButtonRelease(1); cm.GasRelease(); gasSlider!.leftValue(); });
        gas.ValueChanged.Add(gasSlider!.valueChange);
        Label(gas.Transform, "GAS");

        Button(layout.Transform, "BrakeButton", "BRAKE", pedalSide, brakeAt, null,
            () => { anim.ButtonClick(2); cm.BrakeClick(); }, () => { anim.ButtonRelease(2); cm.BrakeRelease(); }, new Vector2(110f, 110f));

        var steerSide = pedalsLeft ? new Vector2(1f, 0f) : new Vector2(0f, 0f);
        switch (method)
        {
            case 1:
            case 2:
                var stick = UiFactory.Joystick(layout.Transform, 200f, "Joystick");
                stick.GetComponent<UiRect>()!.Place(steerSide, new Vector2(200f, 200f), pedalsLeft ? new Vector2(-190f, 260f) : new Vector2(150f, 90f));
                break;
            case 3:
                Button(layout.Transform, "LeftButton", "<", new Vector2(0f, 0f), new Vector2(90f, 90f), null,
                    cdm.LeftButton, () => cdm.ButtonLeft(0), new Vector2(130f, 130f));
                Button(layout.Transform, "RightButton", ">", new Vector2(0f, 0f), new Vector2(240f, 90f), null,
                    cdm.RightButton, () => cdm.ButtonLeft(1), new Vector2(130f, 130f));
                break;
            case 4:
                Label(layout.Transform, "TILT TO STEER").Rect.Place(new Vector2(0f, 0f), new Vector2(220f, 30f), new Vector2(150f, 60f));
                break;
        }
        layout.Object.SetActive(false);
        return (layout.Object, gas);
    }

    // The lamp of a signal or cruise button: white when off, lit in the car's colour.
    private static Image Icon(SceneObject button)
    {
        var icon = UiFactory.Image(button.Transform, "Icon", Color.White, UiSprites.Circle);
        icon.RaycastTarget = false;
        icon.Rect.Place(new Vector2(0.5f, 0f), new Vector2(10f, 10f), new Vector2(0f, 9f));
        return icon;
    }

    private static Label Label(Transform parent, string text)
    {
        var label = UiFactory.Label(parent, text, 16f, TextAlign.Center, Color.White, "Caption");
        label.RaycastTarget = false;
        label.Rect.Place(new Vector2(0.5f, 0f), new Vector2(120f, 22f), new Vector2(0f, -16f));
        return label;
    }

    // A round-cornered button: a click action, or press and release actions for held controls.
    private static SceneObject Button(Transform parent, string name, string text, Vector2 anchor, Vector2 position,
        Action? click, Action? down = null, Action? up = null, Vector2? size = null)
    {
        var b = UiFactory.Button(parent, text, click, name, Face);
        b.GetComponent<UiRect>()!.Place(anchor, size ?? new Vector2(110f, 56f), position);
        if (down != null || up != null)
        {
            var t = b.AddComponent<EventTrigger>();
            if (down != null) t.Add(TriggerKind.PointerDown, _ => down());
            if (up != null) t.Add(TriggerKind.PointerUp, _ => up());
        }
        return b.Object;
    }
}
