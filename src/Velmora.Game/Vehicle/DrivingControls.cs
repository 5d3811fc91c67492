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
        c.signals = root.AddComponent<SpeedbarManager>();
        c.signals.gameNetworkSpawn = spawn;

        hub.changeGasSliderValue = c.gasSlider;
        hub.engineControlManager = c.engineControlManager;
        hub.carDriverControlManager = c.carDriverControlManager;
        spawn.handBrakeManager = c.handBrakeManager;
        spawn.carDriverControlManager = c.carDriverControlManager;

        c.BuildSharedButtons(root.Transform);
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
        Button(root, "EngineButton", "ENGINE", new Vector2(1f, 0.5f), new Vector2(-70f, 150f), ecm.EngineStartStop);
        var lamp = UiFactory.Image(root.Find("EngineButton")!, "StartStopLight", new Color(0.1f, 0.9f, 0.3f, 1f), UiSprites.Circle);
        lamp.RaycastTarget = false;
        lamp.Rect.Place(new Vector2(0.5f, 1f), new Vector2(12f, 12f), new Vector2(0f, -10f));
        lamp.Object.SetActive(false);
        ecm.StartStopLight = lamp.Object;
        Button(root, "HandBrakeButton", "HANDBRAKE", new Vector2(1f, 0.5f), new Vector2(-70f, 80f), () => handBrakeManager!.clickToHandBrake());
        Button(root, "CameraButton", "CAMERA", new Vector2(1f, 0.5f), new Vector2(-70f, 10f), cdm.changeCamera);
        Button(root, "NitroButton", "NITRO", new Vector2(1f, 0.5f), new Vector2(-70f, -60f), null, bar.StartNos, bar.StopNos);
        Button(root, "CruiseButton", "CRUISE", new Vector2(1f, 0.5f), new Vector2(-70f, -130f), bar.CruiseControl);
        bar.leftTurnUI = Button(root, "TurnLeftButton", "<", new Vector2(0.5f, 1f), new Vector2(-90f, -40f), bar.TurnLeft).GetComponent<Image>();
        bar.emergencyLight = Button(root, "HazardButton", "/!\\", new Vector2(0.5f, 1f), new Vector2(0f, -40f), bar.EmergencyFlash).GetComponent<Image>();
        bar.rightTurnUI = Button(root, "TurnRightButton", ">", new Vector2(0.5f, 1f), new Vector2(90f, -40f), bar.TurnRight).GetComponent<Image>();
    }

    private (SceneObject Layout, Slider Gas) BuildLayout(Transform root, int method)
    {
        var layout = UiFactory.Rect(root, "Layout" + method);
        layout.Stretch();
        var cdm = carDriverControlManager!;
        var cm = controlManager!;
        var anim = buttonAnimation!;
        var pedalsLeft = method == 2;
        var pedalSide = pedalsLeft ? new Vector2(0f, 0f) : new Vector2(1f, 0f);
        var sign = pedalsLeft ? 1f : -1f;

        // The gas slider: pressing it is the gas pedal, sliding sets the amount, letting go ends both.
        var gas = UiFactory.Slider(layout.Transform, 0f, 1f, 0f, "GasSlider");
        gas.Direction = SliderDirection.BottomToTop;
        gas.GetComponent<UiRect>()!.Place(pedalSide, new Vector2(70f, 220f), new Vector2(sign * 250f, 130f));
        var trigger = gas.AddComponent<EventTrigger>();
        trigger.Add(TriggerKind.PointerDown, _ => { anim.ButtonClick(1); cm.GasClick(); });
        trigger.Add(TriggerKind.PointerUp, _ => { anim.ButtonRelease(1); cm.GasRelease(); gasSlider!.leftValue(); });
        gas.ValueChanged.Add(gasSlider!.valueChange);
        Label(gas.Transform, "GAS");

        Button(layout.Transform, "BrakeButton", "BRAKE", pedalSide, new Vector2(sign * 130f, 80f), null,
            () => { anim.ButtonClick(2); cm.BrakeClick(); }, () => { anim.ButtonRelease(2); cm.BrakeRelease(); }, new Vector2(110f, 110f));

        var steerSide = pedalsLeft ? new Vector2(1f, 0f) : new Vector2(0f, 0f);
        var steerSign = pedalsLeft ? -1f : 1f;
        switch (method)
        {
            case 1:
            case 2:
                var stick = UiFactory.Joystick(layout.Transform, 200f, "Joystick");
                stick.GetComponent<UiRect>()!.Place(steerSide, new Vector2(200f, 200f), new Vector2(steerSign * (pedalsLeft ? 280f : 150f), 150f));
                break;
            case 3:
                Button(layout.Transform, "LeftButton", "<", new Vector2(0f, 0f), new Vector2(90f, 90f), null,
                    cdm.LeftButton, () => cdm.ButtonLeft(0), new Vector2(130f, 130f));
                Button(layout.Transform, "RightButton", ">", new Vector2(0f, 0f), new Vector2(240f, 90f), null,
                    cdm.RightButton, () => cdm.ButtonLeft(1), new Vector2(130f, 130f));
                break;
            case 4:
                Label(layout.Transform, "TILT TO STEER").Rect.Place(new Vector2(0f, 0f), new Vector2(260f, 30f), new Vector2(150f, 60f));
                break;
        }
        layout.Object.SetActive(false);
        return (layout.Object, gas);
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
