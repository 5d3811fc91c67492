using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Foundation;
using Velmora.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>
/// The own car's headlights, switched from the HUD's light button: the button's colour, pop-up lamps
/// that rise before the beams light, and the other players' copies told through the car events.
/// </summary>
public sealed class CarLightMode : Component
{
    public const string LightOpenParameter = "LightOpen";
    /// <summary>The button's colour while the lights are on.</summary>
    public static readonly Color OnButtonColor = new(27f / 255f, 210f / 255f, 104f / 255f, 1f);

    /// <summary>0 lights off, 1 lights on.</summary>
    public byte lightMode;
    public Image? lightImage;
    public Color offColor = new(1f, 1f, 1f, 0.5f);
    public Color onColor = Color.White;
    public List<SceneObject> lightList = new();
    public Renderer?[] renderer = Array.Empty<Renderer?>();
    public Renderer?[] optionalLight = Array.Empty<Renderer?>();
    public Material? lightMat;
    public Material? lightCloseMat;
    /// <summary>Shown while the lights are on.</summary>
    public SceneObject? inLong;
    public StateAnimator? lightAnimator;
    /// <summary>Delay between the pop-up lamps' move and the beams lighting, and going dark.</summary>
    public float lightWaitTime;
    public float lightWaitTime2;
    public CarEvents? ce;
    public NetworkView? PV;

    protected override void OnStart()
    {
        PV ??= GetComponentInParent<NetworkView>(includeInactive: true);
        ce ??= GetComponentInParent<Velmora.Game.Rooms.CarReferences>(includeInactive: true)?.carEvents;
    }

    /// <summary>The light button: on when off, off when on.</summary>
    public void SetLightMode()
    {
        if (MultiplayerOrNot.MultiplayerOr && PV is { IsMine: false }) return;
        switch (lightMode)
        {
            case 0:
                lightMode = 1;
                if (lightImage.IsAlive()) lightImage!.Color = OnButtonColor;
                if (ce.IsAlive()) ce!.OpenLight();
                lightAnimator?.SetBool(LightOpenParameter, true);
                // A quick second press must not let the earlier, slower step win over what the button shows.
                CancelScheduled(nameof(CloseLate));
                Schedule(nameof(OpenLate), lightWaitTime);
                CarEvents.Paint(optionalLight, lightMat, keepWhenNull: true);
                if (inLong.IsAlive()) inLong!.SetActive(true);
                break;
            case 1:
                lightMode = 0;
                if (lightImage.IsAlive()) lightImage!.Color = offColor;
                if (ce.IsAlive()) ce!.CloseLight();
                lightAnimator?.SetBool(LightOpenParameter, false);
                CancelScheduled(nameof(OpenLate));
                Schedule(nameof(CloseLate), lightWaitTime2);
                CarEvents.Paint(optionalLight, lightCloseMat, keepWhenNull: true);
                if (inLong.IsAlive()) inLong!.SetActive(false);
                break;
        }
    }

    public void OpenLate() => ShowLamps(true, includeOptional: false);

    public void CloseLate() => ShowLamps(false, includeOptional: false);

    /// <summary>The beams and lamp surfaces lit or dark; a copy also paints the optional lamps here.</summary>
    internal void ShowLamps(bool on, bool includeOptional)
    {
        foreach (var o in lightList)
            if (o.IsAlive) o.SetActive(on);
        var material = on ? lightMat : lightCloseMat;
        CarEvents.Paint(renderer, material, keepWhenNull: true);
        if (includeOptional) CarEvents.Paint(optionalLight, material, keepWhenNull: true);
    }
}
