using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Garage;

/// <summary>
/// The garage's rev button: while it is held the shown car's engine revs up, faster toward the limit,
/// and falls back to idle when it is let go. The simulated rpm drives the car's combustion sound
/// generator and the rpm bar; an electric car has nothing to rev, so the button hides.
/// </summary>
public sealed class GasPedalSimulation : Component
{
    static GasPedalSimulation() => Runtime.Resetting += () => _instance = null;

    /// <summary>The garage's instance, set when it starts.</summary>
    public static GasPedalSimulation? _instance { get; private set; }

    public float maxRPM = 6000f;
    public float idleRPM = 800f;
    public float rpmIncreaseRate = 2500f;
    public float rpmDecreaseRate = 500f;
    public float engineCurrentRPM;
    public bool gasPedalPressing;
    public bool enableSimulation;

    /// <summary>The shown car's combustion sound generator (none for an electric car).</summary>
    public EngineSoundGenerator? realisticEngineSound;

    public SceneObject? gasPedalButton;
    public Label? gasPedalText;
    public Image? rpmFillBar;
    public CarShopManager? carShopManager;

    private CarReferences? _shown;

    protected override void OnStart() => _instance = this;

    protected override void OnDestroy()
    {
        Subscribe(false);
        if (_instance == this) _instance = null;
    }

    /// <summary>The garage opened: the engine idles.</summary>
    public void GarageOpened()
    {
        enableSimulation = true;
        engineCurrentRPM = idleRPM;
    }

    /// <summary>The garage closed: the simulation stops.</summary>
    public void GarageClosed() => enableSimulation = false;

    public void StartPressingGas() => gasPedalPressing = true;

    public void StopPressingGas() => gasPedalPressing = false;

    /// <summary>A new car is on the turntable: its rev limit and its engine sound take over.</summary>
    public void CarSelected()
    {
        Subscribe(false);
        _shown = carShopManager?.carReferences;
        if (_shown?.carData is { } data) maxRPM = data.maxRpm;
        realisticEngineSound = _shown?.res;
        if (realisticEngineSound == null)
        {
            gasPedalButton?.SetActive(false);
            return;
        }
        gasPedalButton?.SetActive(true);
        // The sound and the flames ride with the turntable's body, which is what the garage moves.
        var body = _shown!.Object.Transform.ChildCount > 0 ? _shown.Object.Transform.GetChild(0) : null;
        if (body != null)
        {
            realisticEngineSound.Transform.SetParent(body, worldPositionStays: true);
            _shown.exhaustFlame?.Transform.SetParent(body, worldPositionStays: true);
            _shown.exhaustFlame2?.Transform.SetParent(body, worldPositionStays: true);
        }
        realisticEngineSound.Object.SetActive(true);
        realisticEngineSound.Enabled = true;
        Subscribe(true);
        enableSimulation = true;
        engineCurrentRPM = idleRPM;
    }

    private void Subscribe(bool on)
    {
        if (realisticEngineSound == null) return;
        realisticEngineSound.CrackleStarted -= ShowFlame;
        if (on) realisticEngineSound.CrackleStarted += ShowFlame;
    }

    /// <summary>The revving engine crackled: the shown car's exhaust flames burst.</summary>
    public void ShowFlame()
    {
        Play(_shown?.exhaustFlame);
        Play(_shown?.exhaustFlame2);
    }

    private static void Play(SceneObject? flame)
    {
        if (flame.IsAlive() && flame!.GetComponent<Velmora.Engine.Rendering.ParticleSystem>() is { } particles) particles.Play(withChildren: false);
    }

    protected override void OnFrame()
    {
        if (!enableSimulation) return;
        var range = maxRPM - idleRPM;
        var x = range > 0f ? (engineCurrentRPM - idleRPM) / range : 1f;
        engineCurrentRPM = gasPedalPressing
            ? MathF.Min(maxRPM, engineCurrentRPM + Time.Delta * rpmIncreaseRate * (1f + x * x * x))
            : MathF.Max(idleRPM, engineCurrentRPM - rpmDecreaseRate * Time.Delta);
        if (realisticEngineSound == null) return;
        realisticEngineSound.rpm = engineCurrentRPM;
        realisticEngineSound.engineLoad = engineCurrentRPM / maxRPM + 0.1f;
        realisticEngineSound.isGasPressed = gasPedalPressing;
        if (rpmFillBar != null) rpmFillBar.FillAmount = engineCurrentRPM / maxRPM;
    }

    /// <summary>The round rev button with its rpm ring, bottom right of the garage above the car list.</summary>
    public static GasPedalSimulation BuildPanel(Transform parent)
    {
        var root = UiFactory.Rect(parent, "RevButtonHolder");
        root.Place(new Vector2(1f, 0f), new Vector2(132f, 132f), new Vector2(-490f, 196f));
        var simulation = root.AddComponent<GasPedalSimulation>();

        var ringBack = UiFactory.Image(root.Transform, "RpmBack", new Color(0.06f, 0.07f, 0.1f, 0.85f), UiSprites.Circle);
        ringBack.Rect.Stretch();
        var ring = UiFactory.Image(root.Transform, "RpmBar", ScreenPanel.BackColor, UiSprites.Circle, ImageType.Filled);
        ring.Rect.Stretch();
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.RadialBottom;
        ring.FillAmount = 0f;
        ring.RaycastTarget = false;
        simulation.rpmFillBar = ring;

        var face = UiFactory.Image(root.Transform, "GasPedalButton", ScreenPanel.ButtonColor, UiSprites.Circle);
        face.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(104f, 104f), Vector2.Zero);
        var trigger = face.AddComponent<EventTrigger>();
        trigger.Add(TriggerKind.PointerDown, _ => simulation.StartPressingGas());
        trigger.Add(TriggerKind.PointerUp, _ => simulation.StopPressingGas());
        var text = UiFactory.Label(face.Transform, "REV", 26f, TextAlign.Center, ScreenPanel.Accent, "GasPedalText");
        text.Rect.Stretch();
        text.Bold = true;
        simulation.gasPedalText = text;
        simulation.gasPedalButton = face.Object;
        return simulation;
    }
}
