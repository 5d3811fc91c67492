/*
 * Turns the car's driving state into sound. OnFrame runs the bump, tyre, wind and scrape methods,
 * while impacts come in through the driver's onImpact callback. Lasting sounds end in
 * ProcessSpeedBasedAudio or ProcessContinuousAudio, which set the pitch and volume of a looping
 * source. Bumps and impacts end in PlayOneTime, which takes a slot from TakeOneShot and records in
 * _oneShotEnds when that slot is free again. OnStart has to size m_audioData, and EnableWheelBump
 * has to store the present forces, before bumps can be judged.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;

namespace Velmora.Game.Vehicle;

public sealed partial class VehicleAudio
{
    /// <summary>
    /// Seconds that must pass between two bumps of the same wheel; other wheels are not held back.
    /// </summary>
    private const float BumpSpacing = 0.03f;
    private readonly Random _random = new();

    /// <summary>Where 'value' lies between the bounds, clamped to 0..1; 0 when the bounds are equal.</summary>
    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    /// <summary>
    /// Axle a keeps its left wheel in slot 2a and its right wheel in slot 2a + 1. The second loop
    /// condition stops at the end of m_audioData, which is empty until OnStart fills it.
    /// </summary>
    public void DoWheelBumpAudio()
    {
        if (!enableWheelBump || bumpAudioClip == null || !carDriver.IsAlive()) return;
        var axles = carDriver!.axleInfos;
        var now = (float)Time.FixedNow;
        for (var a = 0; a < axles.Count && 2 * a + 1 < m_audioData.Length; a++)
        {
            Bump(m_audioData[2 * a], axles[a].downforceLeft, axles[a].leftWheelMesh, now);
            Bump(m_audioData[2 * a + 1], axles[a].downforceRight, axles[a].rightWheelMesh, now);
        }
    }

    /// <summary>
    /// Only a rise in force since the last call counts: 3000 to 8000 gives 5000, above the default
    /// threshold of 2000. The force is stored even when nothing sounds, so a slow rise spread over
    /// many calls does not add up to a bump.
    /// </summary>
    private void Bump(WheelAudioData data, float force, SceneObject? mesh, float now)
    {
        var delta = force - data.lastDownforce;
        data.lastDownforce = force;
        if (delta > wheels.bumpMinForceDelta && now - data.lastWheelBumpTime > BumpSpacing)
        {
            // The multiplier comes in after the threshold test, so it cannot suppress a bump: a
            // rise of 3000 at 0.5 becomes 1500, which InverseLerp clamps to 0, and the bump plays
            // at bumpMinVolume.
            ProcessWheelBumpAudio(delta * volumeMultiplier, mesh.IsAlive() ? mesh!.Transform.Position : Transform.Position);
            data.lastWheelBumpTime = now;
        }
    }

    public void ProcessWheelBumpAudio(float force, Vector3 position)
    {
        var t = InverseLerp(wheels.bumpMinForceDelta, wheels.bumpMaxForceDelta, force);
        // With the defaults a force of 10000 gives t = 0.5 and a volume of 0.25 + 0.65 * 0.5 =
        // 0.575.
        PlayOneTime(bumpAudioClip, position, wheels.bumpMinVolume + (wheels.bumpMaxVol - wheels.bumpMinVolume) * t, 1f);
    }

    /// <summary>
    /// Needs a live carDriver, which OnFrame checks first.
    /// </summary>
    public void DoTireAudio()
    {
        var source = wheels.offroadAudioSource;
        if (carDriver!.groundMaterial == 0)
        {
            Show(source, false);
            return;
        }
        var target = carDriver.grounded ? carDriver.carVelocity.Length() * volumeMultiplier : 0f;
        if (target == 0f)
        {
            Show(source, false);
            return;
        }
        // The object must be active before ProcessSpeedBasedAudio runs, since that starts only an
        // active source.
        Show(source, true);
        // Closes part of the gap each frame: at rate 20 and a 0.02 s frame, 40% of it. The clamp
        // keeps frames longer than 0.05 s from overshooting the target.
        m_offroadSpeed += (target - m_offroadSpeed) * Math.Clamp(offroadSpeedChangeRate * Time.Delta, 0f, 1f);
        ProcessSpeedBasedAudio(source, m_offroadSpeed, offroadCutoutSpeed, wheels.offroadMinSpeed, wheels.offroadMaxSpeed,
            0f, wheels.offroadMinPitch, wheels.offroadMaxPitch, wheels.offroadMinVolume, wheels.offroadMaxVolume);
    }

    public void DoWindAudio()
    {
        // At or below minSpeed the ratio is 0, so the loop keeps running at volume 0 instead of
        // stopping.
        var ratio = InverseLerp(wind.minSpeed, wind.maxSpeed, carDriver!.carSpeed * volumeMultiplier);
        ProcessContinuousAudio(wind.windAudioSource, ratio, wind.minPitch, wind.maxPitch, 0f, 0.4f);
    }

    /// <summary>The driver's smoothed scrape, as the scrape sounds hear it each frame.</summary>
    public void DoBodyDragAudio()
    {
        if (carDriver.IsAlive()) DoBodyDragAudio(carDriver!.localDragVelocity.Length(), carDriver.isHardDrag);
    }

    /// <summary>The impact the driver has just averaged over its interval (raised by its impact callback).</summary>
    public void DoImpactAudio()
    {
        if (carDriver.IsAlive()) DoImpactAudio(carDriver!.localImpactPosition, carDriver.localImpactVelocity, carDriver.isHardImpact);
    }

    /// <summary>
    /// The body scraping along something at <paramref name="speed"/> m/s: the hard or the soft scrape plays,
    /// the other stops.
    /// </summary>
    public void DoBodyDragAudio(float speed, bool hard)
    {
        var s = speed * volumeMultiplier;
        // The scrape that does not apply gets speed 0, which is below dragCutoutSpeed and so stops
        // it.
        ProcessSpeedBasedAudio(drags.hardDragAudioSource, hard ? s : 0f, dragCutoutSpeed, drags.minSpeed, drags.maxSpeed,
            0f, drags.minPitch, drags.maxPitch, drags.minVolume, drags.maxVolume);
        ProcessSpeedBasedAudio(drags.softDragAudioSource, hard ? 0f : s, dragCutoutSpeed, drags.minSpeed, drags.maxSpeed,
            0f, drags.minPitch, drags.maxPitch, drags.minVolume, drags.maxVolume);
    }

    /// <summary>
    /// One impact, averaged over its interval: where it hit (car-local), how fast, and whether it was hard.
    /// </summary>
    public void DoImpactAudio(Vector3 localPosition, Vector3 velocity, bool hard)
    {
        if (impacts.hardImpactAudioClip == null && impacts.softImpactAudioClip == null) return;
        var v = velocity.Length();
        if (v <= impacts.minSpeed) return;
        var ratio = InverseLerp(impacts.minSpeed, impacts.maxSpeed, v);
        // Without a soft clip the hard one serves both kinds of impact; a hard impact has no such
        // fallback.
        var clip = impacts.softImpactAudioClip != null
            ? hard ? impacts.hardImpactAudioClip : impacts.softImpactAudioClip
            : impacts.hardImpactAudioClip;
        if (clip == null) return;
        var position = Vector3.Transform(localPosition, Transform.LocalToWorld);
        // The multiplier moves the impact along the min..max range rather than scaling the volume
        // itself, so even at 0 it plays around minVolume.
        var t = Math.Clamp(ratio * volumeMultiplier, 0f, 1f);
        var r1 = ((float)_random.NextDouble() * 2 - 1) * impacts.randomVolume;
        var r2 = ((float)_random.NextDouble() * 2 - 1) * impacts.randomPitch;
        PlayOneTime(clip, position, impacts.minVolume + (impacts.maxVolume - impacts.minVolume) * t + r1,
            impacts.minPitch + (impacts.maxPitch - impacts.minPitch) * t + r2);
    }

    public SceneObject? PlayOneTime(AudioClip? clip, Vector3 position, float volume) => PlayOneTime(clip, position, volume, 1f);

    /// <summary>
    /// Plays the clip once at <paramref name="position"/> on one of the car's one-shot sources and returns
    /// that source's object (null when nothing plays). The source is free again once the clip has played at
    /// its pitch.
    /// </summary>
    public SceneObject? PlayOneTime(AudioClip? clip, Vector3 position, float volume, float pitch)
    {
        // The pitch check also protects the division by pitch below.
        if (volume < 0.01f || pitch < 0.01f || clip == null) return null;
        var slot = TakeOneShot();
        if (slot < 0) return null;
        var source = _oneShots[slot]!;
        source.Transform.Position = position;
        if (source.IsActiveAndEnabled)
        {
            source.Clip = clip;
            source.Volume = volume;
            source.Pitch = pitch;
            source.DopplerLevel = 0;
            source.Play();
        }
        // Lower pitch holds the slot longer: a 2 s clip at pitch 0.5 keeps it for 4 s.
        _oneShotEnds[slot] = Time.Now + clip.Length / pitch;
        return source.Object;
    }

    /// <summary>
    /// Below cutoutSpeed the source stops; up to minSpeed it fades in; above that it runs from the
    /// min to the max values, held there beyond maxSpeed. Both upper bands give minPitch and
    /// minVolume at minSpeed, so nothing jumps. With the off-road defaults, speed 0.51 gives pitch
    /// and volume 0.15, and 15.5 gives pitch 1.4 and volume 0.4.
    /// </summary>
    public static void ProcessSpeedBasedAudio(AudioSource? source, float speed, float cutoutSpeed, float minSpeed, float maxSpeed,
        float cutoutPitch, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (source == null || !source.IsAlive) return;
        if (speed < cutoutSpeed)
        {
            if (source.IsPlaying) source.Stop();
            return;
        }
        float pitch, volume;
        if (speed < minSpeed)
        {
            // Fading in from silence just above the cut-out.
            var t = InverseLerp(cutoutSpeed, minSpeed, speed);
            pitch = cutoutPitch + (minPitch - cutoutPitch) * t;
            volume = minVolume * t;
        }
        else
        {
            var t = InverseLerp(minSpeed, maxSpeed, speed);
            pitch = minPitch + (maxPitch - minPitch) * t;
            volume = minVolume + (maxVolume - minVolume) * t;
        }
        source.Pitch = pitch;
        source.Volume = volume;
        source.Loop = true;
        if (!source.IsPlaying && source.IsActiveAndEnabled) source.Play();
    }

    /// <summary>
    /// Has no cut-out: a ratio of 0 leaves the source looping at minPitch and minVolume.
    /// </summary>
    public static void ProcessContinuousAudio(AudioSource? source, float ratio, float minPitch, float maxPitch, float minVolume, float maxVolume)
    {
        if (source == null || !source.IsAlive) return;
        ratio = Math.Clamp(ratio, 0f, 1f);
        source.Pitch = minPitch + (maxPitch - minPitch) * ratio;
        source.Volume = minVolume + (maxVolume - minVolume) * ratio;
        source.Loop = true;
        if (!source.IsPlaying && source.IsActiveAndEnabled) source.Play();
    }

    private static void Show(AudioSource? source, bool shown)
    {
        // Compares first, so SetActive is called only on a change although DoTireAudio asks every
        // frame.
        if (source.IsAlive() && source!.Object.ActiveSelf != shown) source.Object.SetActive(shown);
    }
}
