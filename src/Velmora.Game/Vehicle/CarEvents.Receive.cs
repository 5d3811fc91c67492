using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Vehicle;

// What another player's car sends its copy here: the copy shows the same lamps, flames, tuning and
// name as the car over there.
public sealed partial class CarEvents
{
    // Tuning the garage can set; anything outside is clamped, anything not a number refused.
    public const float MaxSuspensionDistance = 1f;
    public const float MaxCamber = 20f;
    public const float MaxTrackOffset = 0.5f;

    // The wheel colliders' local x before any tuning: offsets apply from here, so a call delivered
    // twice (a buffered call replayed) leaves the track as one call does.
    private float[]? _baseTrackX;

    /// <summary>
    /// The owner's tuning: [front suspension, rear suspension, front camber, rear camber, front track
    /// offset, rear track offset].
    /// </summary>
    public void SetTuning(float[]? data)
    {
        Log(nameof(SetTuning), data);
        if (data == null || data.Length < 6) return;
        for (var i = 0; i < 6; i++)
            if (!float.IsFinite(data[i])) return;
        var front = Math.Clamp(data[0], 0f, MaxSuspensionDistance);
        var rear = Math.Clamp(data[1], 0f, MaxSuspensionDistance);
        if (wheelColliders.Length < 4) WireWheels();
        if (wheelColliders.Length < 4) return;
        _baseTrackX ??= wheelColliders.Select(w => w.IsAlive() ? w!.Transform.LocalPosition.X : 0f).ToArray();
        for (var i = 0; i < 4; i++)
            if (wheelColliders[i].IsAlive()) wheelColliders[i]!.SuspensionDistance = i < 2 ? front : rear;
        if (carDetectTireRo.IsAlive())
        {
            carDetectTireRo!.camberAngle = Math.Clamp(data[2], -MaxCamber, MaxCamber);
            carDetectTireRo.rearCamberAngle = Math.Clamp(data[3], -MaxCamber, MaxCamber);
        }
        for (var pair = 0; pair < 4; pair += 2)
        {
            var offset = Math.Clamp(pair == 0 ? data[4] : data[5], -MaxTrackOffset, MaxTrackOffset);
            SetTrackX(pair, _baseTrackX[pair] + offset);
            SetTrackX(pair + 1, _baseTrackX[pair + 1] - offset);
        }
    }

    private void SetTrackX(int wheel, float x)
    {
        if (!wheelColliders[wheel].IsAlive()) return;
        var t = wheelColliders[wheel]!.Transform;
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>The owner's name and rank badge: [view id, nickname, badge index]; waits until the scene's references are known.</summary>
    public IEnumerator SetName(object?[] name)
    {
        Log(nameof(SetName), name);
        while (!gameReferences.IsAlive())
        {
            gameReferences = carReferences?.gameReferences;
            if (gameReferences.IsAlive()) break;
            yield return null;
        }
        if (nameTagEntity.IsAlive()) nameTagEntity!.Object.SetActive(true);
        else if (carReferences?.nameTag is { } tag && tag.IsAlive) tag.SetActive(true);
        var badges = gameReferences!.rankBadges;
        // A badge index that is missing, not a number or outside the badges shows no badge.
        var valid = name.Length > 2 && name[2] is int index && index >= 0 && index < badges.Length;
        var badge = valid ? badges[(int)name[2]!] : null;
        var nickname = name.Length > 1 ? name[1] as string ?? "" : "";
        if (!nameTagEntity.IsAlive()) yield break;
        nameTagEntity!.Initialize(gameReferences.nameTagBackground, badge, nickname);
        if (!valid) nameTagEntity.ClearBadge();
    }

    /// <summary>The owner's exhaust crackled: both flames show for a moment.</summary>
    public void Flame()
    {
        Log(nameof(Flame), null);
        foreach (var flame in Flames())
        {
            flame!.SetActive(true);
            flame.GetComponent<ParticleSystem>()?.Play(withChildren: false);
        }
        Schedule(nameof(CloseFlame), FlameTime);
    }

    public void CloseFlame()
    {
        foreach (var flame in Flames()) flame!.SetActive(false);
    }

    private IEnumerable<SceneObject?> Flames()
    {
        if (carReferences?.exhaustFlame is { IsAlive: true } a) yield return a;
        if (carReferences?.exhaustFlame2 is { IsAlive: true } b) yield return b;
    }

    /// <summary>[view id, pressed, car has an active rear wing].</summary>
    public void ChangeBrake(object?[] brake)
    {
        Log(nameof(ChangeBrake), brake);
        var pressed = brake.Length > 1 && brake[1] is true;
        var hasWing = brake.Length > 2 && brake[2] is true;
        if (hasWing && drw.IsAlive()) drw!.WingStatusChange(pressed);
        if (optionalBrakeMaterial.IsAlive()) optionalBrakeMaterial!.SharedMaterial = pressed ? brakeLightMaterial : brakeCloseMaterial;
        SetActive(brakeObj, pressed);
        Paint(brakeMaterial, pressed ? BrakeLightOn : LightOff);
    }

    public void BackRpc()
    {
        Log(nameof(BackRpc), null);
        SetActive(reverseLight, true);
        Paint(reverseMaterial, LightOn);
    }

    public void FrontRpc()
    {
        Log(nameof(FrontRpc), null);
        SetActive(reverseLight, false);
        Paint(reverseMaterial, LightOff);
    }

    private CarLightMode? LightMode => carReferences?.carLightMode;

    /// <summary>Headlights on; pop-up lamps rise first, the beams follow after the car's delay.</summary>
    public void OpenLightRPC()
    {
        Log(nameof(OpenLightRPC), null);
        CancelScheduled(nameof(CloseLate));
        Schedule(nameof(OpenLate), LightMode?.lightWaitTime ?? 0f);
        lightAnimator?.SetBool(LightOpenParameter, true);
    }

    public void CloseLightRPC()
    {
        Log(nameof(CloseLightRPC), null);
        CancelScheduled(nameof(OpenLate));
        Schedule(nameof(CloseLate), LightMode?.lightWaitTime2 ?? 0f);
        lightAnimator?.SetBool(LightOpenParameter, false);
    }

    public void OpenLate() => LightMode?.ShowLamps(true, includeOptional: true);

    public void CloseLate() => LightMode?.ShowLamps(false, includeOptional: true);

    /// <summary>[view id, "left", "right", "four" or "none"]: the indicators blink that way until the next state.</summary>
    public void ChangeSignal(object?[] signal)
    {
        Log(nameof(ChangeSignal), signal);
        var state = signal.Length > 1 ? signal[1] as string : null;
        if (state == null) return;
        donusYonu = state;
        switch (state)
        {
            case "left":
                StartBlink(nameof(DonusSolIsikYak));
                break;
            case "right":
                StartBlink(nameof(DonusSagIsikYak));
                break;
            case "four":
                StartBlink(nameof(DortluIsikYak));
                break;
            case "none":
                DonusSondur();
                CancelBlinks();
                break;
        }
    }

    private void CancelBlinks()
    {
        CancelScheduled(nameof(DonusSolIsikYak));
        CancelScheduled(nameof(DonusSagIsikYak));
        CancelScheduled(nameof(DortluIsikYak));
    }

    private void StartBlink(string step)
    {
        CancelBlinks();
        ScheduleRepeating(step, turnWaitTime, BlinkPeriod);
    }

    public void DonusSolIsikYak() => Blink(left: true, right: false);
    public void DonusSagIsikYak() => Blink(left: false, right: true);
    public void DortluIsikYak() => Blink(left: true, right: true);

    public void DonusSondur()
    {
        SetActive(turnLeftObj, false);
        SetActive(turnRightObj, false);
        Paint(turnLeftMaterial, LightOff);
        Paint(turnRightMaterial, LightOff);
    }

    private void Blink(bool left, bool right)
    {
        SetActive(turnLeftObj, left);
        SetActive(turnRightObj, right);
        Paint(turnLeftMaterial, left ? LightOn : LightOff);
        Paint(turnRightMaterial, right ? LightOn : LightOff);
        Schedule(nameof(DonusSondur), BlinkOn);
    }

    internal static void Paint(Renderer?[] renderers, Material? material, bool keepWhenNull = false)
    {
        if (material == null && keepWhenNull) return;
        foreach (var r in renderers)
            if (r.IsAlive()) r!.SharedMaterial = material;
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }
}
