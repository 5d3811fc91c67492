using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Foundation;
using Velmora.Game.Vehicle;

namespace Velmora.Game.Modes;

// The pick-up hologram and the destination marker, built in code as templates, and the mission panel.
public sealed partial class TaxiEvent
{
    public const string HologramTemplate = "TaxiHologram";
    public const string DestinationTemplate = "TaxiDestination";
    public const string PanelName = "TaxiMissionPanel";
    public const string StartButtonName = "StartTaxiButton";
    /// <summary>Side of the cube the car drives into at a pick-up or a destination.</summary>
    public const float TriggerSize = 10f;

    // Built on first use and never changed.
    private static readonly Lazy<Mesh> HologramShape = new(HologramMesh);
    private static readonly Lazy<Mesh> DestinationShape = new(DestinationMesh);

    /// <summary>Registers the two templates (again is harmless).</summary>
    public static void RegisterTemplates()
    {
        if (!Templates.Exists(HologramTemplate)) Templates.Register(HologramTemplate, () => Marker(HologramTemplate, HologramShape.Value, SceneTags.TaxiHologram));
        if (!Templates.Exists(DestinationTemplate)) Templates.Register(DestinationTemplate, () => Marker(DestinationTemplate, DestinationShape.Value, SceneTags.TaxiDestination));
    }

    // Both are placed turned 90 degrees about x; the visual turns back so that it stands upright. The
    // trigger is a cube about the centre, the same whichever way it is turned.
    private static SceneObject Marker(string name, Mesh mesh, string tag)
    {
        var root = new SceneObject(name) { Tag = tag, Layer = ContentLayers.IgnoreRaycast };
        Attach.Box(root, Vector3.Zero, new Vector3(TriggerSize), trigger: true);
        var visual = new SceneObject("Visual", root.Transform);
        visual.Transform.LocalRotation = Rotation.AngleAxis(-90f, Vector3.UnitX);
        Attach.Visual(visual, mesh, false, MaterialNames.Hologram, MaterialNames.TaxiSign);
        return root;
    }

    // A ring on the ground, a column of light and a taxi sign floating in it.
    private static Mesh HologramMesh()
    {
        var b = new MeshBuilder(2);
        Ring(b, 0, 3.2f, 0.4f);
        b.Cylinder(0, new Vector3(0f, 2.5f, 0f), Vector3.UnitY, 0.35f, 5f, 10);
        b.Box(1, new Vector3(0f, 3.6f, 0f), new Vector3(1.6f, 0.6f, 0.6f));
        return b.ToMesh("TaxiHologram");
    }

    // A wide ring with a tall beam, seen from far away on the map and on the road.
    private static Mesh DestinationMesh()
    {
        var b = new MeshBuilder(2);
        Ring(b, 0, 4.5f, 0.6f);
        b.Cylinder(0, new Vector3(0f, 6f, 0f), Vector3.UnitY, 0.5f, 12f, 10);
        b.Box(1, new Vector3(0f, 0.05f, 0f), new Vector3(1.2f, 0.1f, 1.2f));
        return b.ToMesh("TaxiDestination");
    }

    private static void Ring(MeshBuilder b, int subMesh, float radius, float height)
    {
        const int seg = 24;
        for (var k = 0; k < seg; k++)
        {
            float a0 = MathF.Tau * k / seg, a1 = MathF.Tau * (k + 1) / seg;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);
            var up = new Vector3(0f, height, 0f);
            var outward = (p0 + p1) * 0.5f;
            b.FlatQuad(subMesh, p0, p1, p1 + up, p0 + up, outward, 1f);
            b.FlatQuad(subMesh, p0, p1, p1 + up, p0 + up, -outward, 1f);
        }
    }

    /// <summary>
    /// Builds the taxi missions on a HUD canvas: the component on an object of its own and, under it, the
    /// mission panel (passenger, reward, destination, time, distance and the start button), hidden until
    /// the car drives into a pick-up hologram.
    /// </summary>
    public static TaxiEvent BuildPanel(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RegisterTemplates();
        var holder = UiFactory.Rect(parent, "TaxiEvent");
        holder.Stretch();
        var taxi = holder.AddComponent<TaxiEvent>();

        var panel = UiFactory.Panel(holder.Transform, PanelName, HudLook.Panel);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(540f, 330f), new Vector2(0f, 10f));
        HudLook.Text(panel.Transform, "Title", "TAXI MISSION", 30f, new Vector2(0.5f, 1f), new Vector2(500f, 40f), new Vector2(0f, -14f), TextAlign.Center, HudLook.Accent).Bold = true;
        Label Row(string name, string caption, float y)
        {
            HudLook.Text(panel.Transform, name + "Caption", caption, 18f, new Vector2(0f, 1f), new Vector2(160f, 30f), new Vector2(28f, y), TextAlign.Left, HudLook.Muted);
            var value = HudLook.Text(panel.Transform, name, "", 22f, new Vector2(0f, 1f), new Vector2(320f, 30f), new Vector2(200f, y), TextAlign.Left);
            value.Bold = true;
            return value;
        }
        taxi.passengerNameText = Row("PassengerName", "PASSENGER", -66f);
        taxi.locationText = Row("Location", "DESTINATION", -102f);
        taxi.rewardText = Row("Reward", "REWARD", -138f);
        taxi.timeText = Row("Time", "TIME", -174f);
        taxi.distanceText = Row("Distance", "DISTANCE", -210f);
        var start = UiFactory.Button(panel.Transform, "START", taxi.StartTaxi, StartButtonName, HudLook.Accent);
        start.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 56f), new Vector2(0f, 22f));
        panel.Object.SetActive(false);
        taxi.taxiMissionPanel = panel.Object;
        return taxi;
    }
}
