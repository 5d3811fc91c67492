using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Foundation;
using Velmora.Game.Rooms;

namespace Velmora.Game.Vehicle;

/// <summary>One contact point as the car sees it: where, the surface normal, and the car's speed there relative to the other body.</summary>
public readonly record struct ContactSample(Vector3 Point, Vector3 Normal, Vector3 Velocity);

/// <summary>What one collision's contacts add up to: impacts (hits) and scrapes (sliding along).</summary>
public struct ContactSummary
{
    public int ImpactCount;
    public Vector3 ImpactPointSum;
    public Vector3 ImpactVelocitySum;
    public float ImpactHardness;
    public int ScrapeCount;
    public Vector3 ScrapePointSum;
    public Vector3 ScrapeVelocitySum;
    public float ScrapeHardness;
    /// <summary>Contacts before the first ground-like one.</summary>
    public int Counted;
}

// Contacts with the world: hits and scrapes for the car's sounds, the crash counter, and the sparks.
public sealed partial class CarDriver
{
    public float impactThreeshold = 0.6f;
    public float impactInterval = 0.2f;
    public float impactIntervalRandom = 0.4f;
    public float impactMinSpeed = 2f;
    /// <summary>Summed scrape speed (m/s) from which a scrape sounds hard rather than soft.</summary>
    public float hardDragThreshold = 3f;
    /// <summary>Summed impact hardness from which a hit sounds hard.</summary>
    public const float HardImpactHardness = 3f;
    /// <summary>Contacts closer together than this (seconds) count as one crash.</summary>
    public const float CrashDebounce = 0.6f;
    private const float GroundLikeNormalY = 0.5f;
    private const int MaxContactSamples = 32;

    public int m_sumImpactCount;
    public Vector3 m_sumImpactPosition;
    public Vector3 m_sumImpactVelocity;
    public float m_sumImpactHardness;
    public float m_lastImpactTime;
    public Vector3 m_localDragPosition;
    public Vector3 m_localDragVelocity;
    public float m_localDragHardness;
    /// <summary>Raised with each impact report; the impact values below are valid while it runs.</summary>
    public Action? onImpact;
    public float crashTime = float.NegativeInfinity;

    public Vector3 localImpactPosition => m_sumImpactPosition;
    public Vector3 localImpactVelocity => m_sumImpactVelocity;
    public bool isHardImpact => m_sumImpactHardness >= HardImpactHardness;
    public Vector3 localDragPosition => m_localDragPosition;
    public Vector3 localDragVelocity => m_localDragVelocity;
    public bool isHardDrag => m_localDragHardness >= hardDragThreshold;

    /// <summary>
    /// Sorts one collision's contacts into impacts and scrapes. The walk stops at the first ground-like
    /// contact (normal pointing up): what touches the road is not a crash. A beginning contact also counts as
    /// an impact when the collision as a whole is fast enough.
    /// </summary>
    public static ContactSummary ClassifyContacts(ReadOnlySpan<ContactSample> contacts, Vector3 relativeVelocity, bool beginning,
        float threshold, float minSpeed)
    {
        var s = new ContactSummary();
        var fastCollision = beginning && relativeVelocity.LengthSquared() > minSpeed * minSpeed;
        foreach (var c in contacts)
        {
            if (Vector3.Dot(c.Normal, Vector3.UnitY) > GroundLikeNormalY) break;
            s.Counted++;
            var h = Vector3.Dot(c.Velocity, c.Normal);
            if (h < -threshold || fastCollision)
            {
                s.ImpactCount++;
                s.ImpactPointSum += c.Point;
                s.ImpactVelocitySum += relativeVelocity;
                s.ImpactHardness += relativeVelocity.Length() * 0.04f;
            }
            else if (h < threshold)
            {
                s.ScrapeCount++;
                s.ScrapePointSum += c.Point;
                s.ScrapeVelocitySum += c.Velocity;
                s.ScrapeHardness += c.Velocity.Length();
            }
        }
        return s;
    }

    protected override void OnCollisionEnter(Collision collision) => ProcessContacts(collision, beginning: true);

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.ContactCount > 0 && carSpeed >= 20f && collision.Tag != SceneTags.ObstaclePart && spawnedSparks.IsAlive())
        {
            var t = spawnedSparks!.Transform;
            t.Position = collision.GetContact(0).Point;
            if (carVelocity.LengthSquared() > 1e-6f) t.Rotation = Velmora.Engine.Rotation.LookRotation(-carVelocity);
            SetActive(spawnedSparks, true);
        }
        else SetActive(spawnedSparks, false);
        if (collision.Tag != SceneTags.CarCrashIgnore && Vector3.Dot(Transform.Up, -Vector3.UnitY) < 0f)
            ProcessContacts(collision, beginning: false);
    }

    protected override void OnCollisionExit(Collision collision) => SetActive(spawnedSparks, false);

    private void ProcessContacts(Collision collision, bool beginning)
    {
        var count = Math.Min(collision.ContactCount, MaxContactSamples);
        Span<ContactSample> samples = stackalloc ContactSample[count];
        var other = collision.RigidBody;
        for (var i = 0; i < count; i++)
        {
            var c = collision.GetContact(i);
            var v = carRigidbody.IsAlive() ? carRigidbody!.GetPointVelocity(c.Point) : Vector3.Zero;
            if (other != null) v -= other.GetPointVelocity(c.Point);
            samples[i] = new ContactSample(c.Point, c.Normal, v);
        }
        ApplyContacts(ClassifyContacts(samples, collision.RelativeVelocity, beginning, impactThreeshold, impactMinSpeed));
    }

    /// <summary>Adds a classified collision to the impact batch, the scrape state and the crash counter.</summary>
    public void ApplyContacts(in ContactSummary s)
    {
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        if (s.ImpactCount > 0)
        {
            m_sumImpactCount++;
            m_sumImpactPosition += Transform.InverseTransformPoint(s.ImpactPointSum / s.ImpactCount);
            m_sumImpactVelocity += Vector3.Transform(s.ImpactVelocitySum / s.ImpactCount, toLocal);
            m_sumImpactHardness += s.ImpactHardness;
        }
        if (s.ScrapeCount > 0)
            UpdateDragState(Transform.InverseTransformPoint(s.ScrapePointSum / s.ScrapeCount),
                Vector3.Transform(s.ScrapeVelocitySum / s.ScrapeCount, toLocal), s.ScrapeHardness);
        if (s.Counted > 0 && Time.Now - crashTime > CrashDebounce)
        {
            crashTime = (float)Time.Now;
            var vibration = (gameReferences ?? carReferences?.gameReferences)?.vibratePhone;
            if (vibration is { vib: true }) vibration.Vibrate();
            GameNetworkSpawn.totalCrashes += 1f;
        }
    }

    /// <summary>Eases the scrape state toward a new scrape; with no scrape its velocity fades to zero.</summary>
    public void UpdateDragState(Vector3 dragPosition, Vector3 dragVelocity, float dragHardness)
    {
        var dt = Time.FrameDelta;
        if (dragVelocity.LengthSquared() > 0.001f)
        {
            m_localDragPosition = Vector3.Lerp(m_localDragPosition, dragPosition, Math.Clamp(10f * dt, 0f, 1f));
            m_localDragVelocity = Vector3.Lerp(m_localDragVelocity, dragVelocity, Math.Clamp(20f * dt, 0f, 1f));
            m_localDragHardness = dragHardness;
        }
        else m_localDragVelocity = Vector3.Lerp(m_localDragVelocity, Vector3.Zero, Math.Clamp(10f * dt, 0f, 1f));
    }

    /// <summary>
    /// Reports the impacts gathered since the last report, at most once per <see cref="impactInterval"/>
    /// give or take a random share, so a pile of contacts makes one sound.
    /// </summary>
    public void HandleImpacts()
    {
        var now = (float)Time.Now;
        if (now - m_lastImpactTime < impactInterval || m_sumImpactCount <= 0) return;
        m_sumImpactPosition /= m_sumImpactCount;
        m_sumImpactVelocity /= m_sumImpactCount;
        onImpact?.Invoke();
        m_sumImpactCount = 0;
        m_sumImpactPosition = Vector3.Zero;
        m_sumImpactVelocity = Vector3.Zero;
        m_sumImpactHardness = 0f;
        m_lastImpactTime = now + impactInterval * (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * impactIntervalRandom;
    }
}
