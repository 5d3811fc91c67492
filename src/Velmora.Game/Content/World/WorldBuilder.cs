/*
 * Turns a world layout into a live scene: visible meshes, colliders, gameplay markers, loose
 * props, lights and a circling helicopter. Build creates the layout, lets WorldGeometry mesh it,
 * then runs BuildScene inside an Attach.Record scope while a stopwatch splits the time. BuildScene
 * places the meshed chunks first, then fills the WorldContent component on the root through
 * BuildAnchors, BuildProps and BuildHolders, so other systems can read their objects from its
 * fields. The order inside matters: tree renderers are gathered before their detail groups, and
 * race zones are placed before the objects nested in them. BuildHolders also writes the global
 * RenderSettings and creates objects outside the returned root.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Foundation;
using M = Velmora.Game.Content.MaterialNames;

namespace Velmora.Game.Content.World;

/// <summary>
/// The driving world's map for the systems that live in it: the spawn points, fuel stations, zones, race
/// zones, events, radars, jumps, keys, taxi stops and the sky settings, all found in the built scene.
/// </summary>
public sealed class WorldContent : Component
{
    /// <summary>
    /// The object fields here start null and the arrays start empty; WorldBuilder fills them during
    /// the build, so read them only after Build has returned.
    /// </summary>
    public SceneObject? SpawnPosition;
    public SceneObject? PortPosition;
    public SceneObject? RaceTrackPosition;
    /// <summary>
    /// Filled from anchors whose names start with "PetrolPosition", while petrolZones is filled
    /// from anchors by their tag. The two are separate selections, so nothing here ties an index in
    /// one to the same index in the other.
    /// </summary>
    public SceneObject[] PetrolPosition = Array.Empty<SceneObject>();
    public SceneObject[] petrolZones = Array.Empty<SceneObject>();
    public SceneObject[] zones = Array.Empty<SceneObject>();
    /// <summary>Race zones by race id; each has children Start0..3, Spawn0..3, StartLight and InviteEntry.</summary>
    public SceneObject[] raceZones = Array.Empty<SceneObject>();
    /// <summary>
    /// Placed under the "Race" group and not under raceHolograms, so they stay active when the
    /// holograms are hidden.
    /// </summary>
    public SceneObject[] finishLines = Array.Empty<SceneObject>();
    public SceneObject? driftArea;
    /// <summary>
    /// Parent of the race zones' triggers as well as their rings: deactivating it turns off both
    /// together.
    /// </summary>
    public SceneObject? raceHolograms;
    /// <summary>Height of a race zone's invitation entry point above the road (a teleport lowers the car by as much).</summary>
    public const float InviteEntryHeight = 3.4f;
    public SceneObject? eventZone;
    public SceneObject? holograms;
    /// <summary>Time-trial course roots (hidden until run), each with its checkpoints in order.</summary>
    public SceneObject[] timeTrialLevels = Array.Empty<SceneObject>();
    public SceneObject[] taxiPickups = Array.Empty<SceneObject>();
    public SceneObject[] taxiDestinations = Array.Empty<SceneObject>();
    public SceneObject[] radars = Array.Empty<SceneObject>();
    public SceneObject[] jumps = Array.Empty<SceneObject>();
    public SceneObject[] hiddenKeys = Array.Empty<SceneObject>();
    public SceneObject[] adZones = Array.Empty<SceneObject>();
    /// <summary>
    /// Holds only the rings. The ad zones' triggers sit beside it under "Ads", so hiding this
    /// object leaves the triggers working, unlike raceHolograms.
    /// </summary>
    public SceneObject? adHolograms;
    public SceneObject[] props = Array.Empty<SceneObject>();
    /// <summary>Root of the billboards served by the billboard-ads service.</summary>
    public SceneObject? inGameAds;
    /// <summary>Service billboards: children "Post", "Cover" (the frame) and "Display" (the surface the creative goes on).</summary>
    public SceneObject[] serviceBillboards = Array.Empty<SceneObject>();
    /// <summary>The game's own billboards: children "Post", "Frame" and "Picture" (a sprite renderer with the scene's image).</summary>
    public SceneObject[] customBillboards = Array.Empty<SceneObject>();
    public SceneObject[] tunnels = Array.Empty<SceneObject>();
    /// <summary>
    /// Sun and moon are both children of "Mainlight". The build leaves the sun active and the moon
    /// inactive.
    /// </summary>
    public SceneObject? sun;
    public SceneObject? moon;
    public SceneObject? mapCamera;
    public SceneObject? helicopter;

    /// <summary>
    /// Starting sky colours. BuildHolders copies them into RenderSettings once, so changing these
    /// fields afterwards does not alter the picture by itself.
    /// </summary>
    public Color skyTop = Color.FromRgba32(0x5C8FD6FF);
    public Color skyHorizon = Color.FromRgba32(0xBFD8EEFF);
    public Color ambient = Color.FromRgba32(0xD1CEBFFF);
    /// <summary>The share of a designed ambient colour the renderer is given (its lighting is brighter for the same colour).</summary>
    public const float AmbientScale = 0.45f;
    public Color fog = Color.FromRgba32(0xC4D6E6FF);
    /// <summary>Materials whose emission the day-night cycle switches at dusk and dawn.</summary>
    public string[] lampMaterials = { M.LampGlow, M.StreetLamp };
    public string seaMaterial = M.Water;

    /// <summary>The plan the scene was built from: star targets, time-trial times, the map limits.</summary>
    public WorldLayout? layout;
}

/// <summary>Builds the scene "Game_Original" from the world layout.</summary>
public static class WorldBuilder
{
    /// <summary>How long the last build took, and its parts.</summary>
    public static (double PlanMs, double MeshMs, double SceneMs) LastTimings { get; private set; }

    /// <summary>
    /// LastTimings is static and would outlive a runtime reset, so the type subscribes once, on its
    /// first use, and puts the three numbers back to zero.
    /// </summary>
    static WorldBuilder() => Runtime.Resetting += () => LastTimings = default;

    /// <summary>
    /// For callers that do not need the parts record: the manifest is created here and dropped
    /// after the build.
    /// </summary>
    public static SceneObject Build() => Build(new PartsManifest());

    /// <summary>
    /// The stopwatch is never restarted, so each part is the difference of two running readings.
    /// Readings of 40, 300 and 420 ms give a plan of 40, meshes of 260 and a scene of 120. If a
    /// step throws, LastTimings keeps its previous value.
    /// </summary>
    public static SceneObject Build(PartsManifest manifest)
    {
        var watch = Stopwatch.StartNew();
        var layout = WorldLayout.Create();
        var plan = watch.Elapsed.TotalMilliseconds;
        var geometry = new WorldGeometry(layout);
        geometry.BuildAll();
        var meshed = watch.Elapsed.TotalMilliseconds;
        SceneObject root;
        // The Attach calls of the whole scene build have to run inside this scope, since the
        // manifest is handed over only for its duration.
        using (Attach.Record(manifest))
            root = BuildScene(layout, geometry);
        LastTimings = (plan, meshed - plan, watch.Elapsed.TotalMilliseconds - meshed);
        return root;
    }

    /// <summary>
    /// Static meshes, terrain and colliders come straight from the geometry; the last three calls
    /// work from the layout and the content component. The objects made by BuildHolders have no
    /// parent, so moving or destroying the returned root does not take the lights, helicopter or
    /// map camera with it.
    /// </summary>
    private static SceneObject BuildScene(WorldLayout w, WorldGeometry g)
    {
        var root = new SceneObject("World");
        var content = root.AddComponent<WorldContent>();
        content.layout = w;

        var statics = Group(root, "Static");
        // Collects tree renderers by chunk over the next two loops. BuildTreeLevels needs both
        // lists complete, because it copies them into arrays.
        var trees = new Dictionary<Vector2, (List<Renderer> Near, List<Renderer> Far)>();
        foreach (var (material, chunk, mesh) in g.Visuals.Meshes("World"))
        {
            // The layer tests below overlap, so their order decides the result. Road markings are
            // also in IsGround, and bark and foliage are also in DetailMaterials; testing the
            // wider sets first would put them on the wrong layer. Of the detail materials, only
            // the street lamps and their glow reach the DetailMaterials test.
            var o = Group(statics, mesh.Name);
            // Painted markings are flat detail: they go with the other small things at a distance.
            o.Layer = material == M.RoadMarkings ? ContentLayers.Details
                : IsGround(material) ? ContentLayers.Ground
                : material is M.Bark or M.Foliage ? ContentLayers.Trees
                : DetailMaterials.Contains(material) ? ContentLayers.Details
                : ContentLayers.Default;
            Attach.Visual(o, mesh, CastsShadows(material), material);
            // Container stacks are a few pixels tall well before the far clip: a whole chunk of them stops at a distance.
            if (material == M.Container)
            {
                // A single level with threshold 0 has nothing coarser to switch to; the group is
                // here for its CullDistance.
                var group = o.AddComponent<LodGroup>();
                group.SetLevels(new LodLevel(0f, new Renderer[] { o.GetComponent<Renderer>()! }));
                group.CullDistance = ContainerReach;
            }
            if (material is M.Bark or M.Foliage) TreeChunk(trees, chunk).Near.Add(o.GetComponent<Renderer>()!);
        }
        // The coarse trees use the same chunk keys as the full ones, which is what pairs them in
        // one detail group. Whatever material comes from this batch goes to the far list.
        foreach (var (material, chunk, mesh) in g.FarTrees.Meshes("WorldFar"))
        {
            var o = Group(statics, mesh.Name);
            o.Layer = ContentLayers.Trees;
            Attach.Visual(o, mesh, CastsShadows(material), material);
            TreeChunk(trees, chunk).Far.Add(o.GetComponent<Renderer>()!);
        }
        BuildTreeLevels(statics, trees);
        BuildTerrain(statics, g);
        var colliders = Group(root, "Colliders");
        // The collider group's name picks layer, tag and physics material. Dirt and the bowl share
        // the Ground layer with roads and differ only by material or tag. The default case takes
        // Solid and also any group name not listed, so a new group silently becomes plain solid
        // world until it gets a case.
        foreach (var (group, _, mesh) in g.Colliders.Meshes("Collider"))
        {
            var o = Group(colliders, mesh.Name);
            switch (group)
            {
                case ColliderGroups.Ground: o.Layer = ContentLayers.Ground; Attach.MeshCollider(o, mesh); break;
                case ColliderGroups.Dirt: o.Layer = ContentLayers.Ground; Attach.MeshCollider(o, mesh, physicsMaterial: WorldGeometry.DirtMaterial); break;
                case ColliderGroups.Bowl: o.Layer = ContentLayers.Ground; o.Tag = SceneTags.SkateReverse; Attach.MeshCollider(o, mesh); break;
                case ColliderGroups.Rails: o.Layer = ContentLayers.Default; o.Tag = SceneTags.CarCrashIgnore; Attach.MeshCollider(o, mesh); break;
                default: o.Layer = ContentLayers.Default; Attach.MeshCollider(o, mesh); break;
            }
        }

        BoxColliders(colliders, "SolidBoxes", g.SolidBoxes, ContentLayers.Default);
        BoxColliders(colliders, "GroundBoxes", g.GroundBoxes, ContentLayers.Ground);

        // Rails given as segments get one box each, with the same tag and layer as the meshed
        // rails above.
        var rails = Group(colliders, "Rails");
        var railIndex = 0;
        foreach (var (from, to) in g.RailBoxes)
        {
            // Dropping the height difference keeps the box level, turned only by its heading.
            // Segments under 0.1 m in plan (squared length 0.01) are skipped, which also keeps a
            // zero direction out of LookRotation. Skipped segments use up no index.
            var d = to - from;
            d.Y = 0;
            if (d.LengthSquared() < 0.01f) continue;
            var o = new SceneObject("Rail" + railIndex++, rails.Transform) { Tag = SceneTags.CarCrashIgnore, Layer = ContentLayers.Default };
            // Half of the 0.9 m box height is added, so the underside lies at the mean height of
            // the two ends. From (0, 0, 0) to (3, 1, 4) the centre is (1.5, 0.95, 2) and the box
            // is 5.1 m long.
            o.Transform.Position = (from + to) * 0.5f + new Vector3(0, 0.45f, 0);
            o.Transform.Rotation = Rotation.LookRotation(d);
            // The extra 0.1 m pushes each end out by 5 cm, so boxes of rails that meet end to end
            // overlap slightly instead of leaving a seam.
            Attach.Box(o, Vector3.Zero, new Vector3(0.3f, 0.9f, d.Length() + 0.1f));
        }

        BuildAnchors(root, content, w);
        BuildProps(root, content, w);
        BuildHolders(content);
        return root;
    }

    /// <summary>How far from a chunk's centre its containers are drawn.</summary>
    public const float ContainerReach = 1200f;

    /// <summary>
    /// Shares of the screen's height (of a chunk's side) at which terrain switches to its coarser grids: for a
    /// 400 m chunk and a 55-degree view, the middle grid from about 400 m to the chunk's centre (a chunk the
    /// camera is over is always nearer), the far grid from about 900 m.
    /// </summary>
    public static readonly float[] TerrainScreenHeights = { 0.95f, 0.42f, 0f };

    /// <summary>
    /// Share of the screen's height (the tree chunk's side) below which a chunk of trees shows its coarse
    /// trees: with a 55-degree view, a chunk whose centre is past about 210 m, so no tree nearer than about
    /// 140 m is coarse.
    /// </summary>
    public const float TreeNearScreenHeight = 0.45f;

    /// <summary>
    /// Returns the chunk's pair of lists, creating it on the first request. The tuple is copied but
    /// the lists are shared, so adding to the returned lists fills the dictionary's entry.
    /// </summary>
    private static (List<Renderer> Near, List<Renderer> Far) TreeChunk(Dictionary<Vector2, (List<Renderer>, List<Renderer>)> trees, Vector2 chunk)
    {
        if (!trees.TryGetValue(chunk, out var lists)) trees[chunk] = lists = (new List<Renderer>(), new List<Renderer>());
        return lists;
    }

    /// <summary>Each chunk of trees as a level-of-detail group: the full trees near, the coarse ones afar (the layer's draw distance still ends both).</summary>
    private static void BuildTreeLevels(SceneObject statics, Dictionary<Vector2, (List<Renderer> Near, List<Renderer> Far)> trees)
    {
        // A chunk seen by only one of the two passes still gets both levels, one of them with an
        // empty renderer array.
        foreach (var (chunk, (near, far)) in trees)
        {
            var o = Group(statics, $"TreeLevels_{chunk.X}_{chunk.Y}");
            o.Layer = ContentLayers.Trees;
            var group = o.AddComponent<LodGroup>();
            group.SetLevels(new LodLevel(TreeNearScreenHeight, near.ToArray()), new LodLevel(0f, far.ToArray()));
            // The thresholds are shares of the chunk's side, so the group's size has to be the
            // detail chunk's and not that of the trees that happen to stand in it. Changing
            // DetailChunkSize moves the switching distance with it.
            group.Size = Batcher.DetailChunkSize;
        }
    }

    /// <summary>
    /// Each grid needs its own child object and renderer, so that the detail group on the parent
    /// can show one and hide the others.
    /// </summary>
    private static void BuildTerrain(SceneObject statics, WorldGeometry g)
    {
        foreach (var chunk in g.TerrainChunks)
        {
            var o = Group(statics, chunk.Name);
            o.Layer = ContentLayers.Ground;
            var levels = new LodLevel[chunk.Levels.Length];
            for (var l = 0; l < levels.Length; l++)
            {
                var part = Group(o, chunk.Levels[l].Name);
                part.Layer = ContentLayers.Ground;
                Attach.Visual(part, chunk.Levels[l], false, M.Terrain);
                // The index is clamped to the threshold table: a fourth grid would reuse the last
                // value, 0, instead of reading past the end.
                levels[l] = new LodLevel(TerrainScreenHeights[Math.Min(l, TerrainScreenHeights.Length - 1)], new Renderer[] { part.GetComponent<Renderer>()! });
            }
            var group = o.AddComponent<LodGroup>();
            group.SetLevels(levels);
            group.Size = Batcher.ChunkSize;
        }
    }

    /// <summary>Boxes grouped by map chunk, one static object per chunk carrying a box collider per box.</summary>
    private static void BoxColliders(SceneObject parent, string name, List<(Vector3 Center, Vector3 Size)> boxes, int layer)
    {
        // Floor, not a plain cast, keeps negative chunks apart: with 400 m chunks a centre at X =
        // -10 gives -1, where a cast would give 0 and merge it with the chunk on the other side of
        // the origin. A box belongs to the chunk of its centre even if it reaches into the next.
        foreach (var chunk in boxes.GroupBy(b => ((int)MathF.Floor(b.Center.X / Batcher.ChunkSize), (int)MathF.Floor(b.Center.Z / Batcher.ChunkSize))))
        {
            var o = Group(parent, $"{name}_{chunk.Key.Item1}_{chunk.Key.Item2}");
            o.Layer = layer;
            // World-space centres are passed as the collider's offset on the object. That holds
            // because neither this object nor its parents are moved from the origin.
            foreach (var (centre, size) in chunk) Attach.Box(o, centre, size);
        }
    }

    /// <summary>Materials of small scenery (trees, street lamps), gathered in small chunks and drawn only near the camera.</summary>
    public static readonly IReadOnlySet<string> DetailMaterials = new HashSet<string> { M.Bark, M.Foliage, M.StreetLamp, M.LampGlow, M.RoadMarkings };

    /// <summary>
    /// Decides the layer of visible meshes only; the layers of colliders come from their collider
    /// group.
    /// </summary>
    private static bool IsGround(string material) => material is M.Terrain or M.Asphalt or M.DirtRoad or M.Pavement or M.Concrete or M.RoadMarkings or M.TrackKerb or M.FinishLine;
    /// <summary>
    /// Not the same list as IsGround: concrete lies on the ground layer yet casts shadows, and
    /// water casts none though it is not ground.
    /// </summary>
    private static bool CastsShadows(string material) => material is not (M.Terrain or M.Asphalt or M.DirtRoad or M.Pavement or M.RoadMarkings or M.TrackKerb or M.FinishLine or M.Water);

    private static SceneObject Group(SceneObject parent, string name) => new(name, parent.Transform);

    /// <summary>
    /// Creates the object for one anchor and returns it. A name with a slash is a path:
    /// "Zone/Start" becomes an object "Start" under "Zone". Position and rotation are set in world
    /// space after parenting, so the chosen parent does not shift them.
    /// </summary>
    private static SceneObject Place(SceneObject parent, Anchor a)
    {
        var name = a.Name;
        var slash = name.LastIndexOf('/');
        if (slash >= 0)
        {
            var prefix = name[..slash];
            // Looks for the prefix in the parent itself, then through Find, then at any depth, and
            // only then makes a new empty group. Place the owner before its nested anchors;
            // otherwise they land in a new group of the same name and the real owner stays without
            // them.
            if (parent.Name != prefix) parent = parent.Find(prefix) ?? FindDeep(parent, prefix) ?? Group(parent, prefix);
            name = name[(slash + 1)..];
        }
        var o = new SceneObject(name, parent.Transform);
        o.Transform.Position = a.Position;
        o.Transform.Rotation = a.Rotation;
        if (a.Tag.Length > 0) o.Tag = a.Tag;
        // The trigger box is centred on the anchor, and its layer keeps ray casts from treating
        // the zone as an obstacle.
        if (a.IsTrigger)
        {
            o.Layer = ContentLayers.IgnoreRaycast;
            Attach.Box(o, Vector3.Zero, a.TriggerSize, trigger: true);
        }
        return o;
    }

    /// <summary>
    /// Depth first: a child is tested before its own descendants, and the first match wins, so
    /// duplicate names resolve to the earliest branch. The root's own name is not tested, which is
    /// why Place checks it beforehand. Returns null when nothing matches.
    /// </summary>
    private static SceneObject? FindDeep(SceneObject root, string name)
    {
        foreach (var c in root.Transform.Children)
        {
            if (c.Object.Name == name) return c.Object;
            var found = FindDeep(c.Object, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Anchors are chosen by exact name, group, name prefix or tag. The ToArray calls matter:
    /// Select is lazy and Place creates objects, so a query kept unevaluated would build nothing,
    /// or build the objects again on each enumeration. Array order follows the order in which the
    /// layout yields the anchors.
    /// </summary>
    private static void BuildAnchors(SceneObject root, WorldContent content, WorldLayout w)
    {
        var spawns = Group(root, "Spawns");
        content.SpawnPosition = Place(spawns, w.Anchor("SpawnPosition"));
        content.PortPosition = Place(spawns, w.Anchor("PortPosition"));
        content.RaceTrackPosition = Place(spawns, w.Anchor("RaceTrackPosition"));

        var zones = Group(root, "Zones");
        content.zones = w.Anchors.Where(a => a.Group == "Zones").Select(a => Place(zones, a)).ToArray();

        var petrol = Group(root, "Petrol");
        content.PetrolPosition = w.Anchors.Where(a => a.Name.StartsWith("PetrolPosition", StringComparison.Ordinal)).Select(a => Place(petrol, a)).ToArray();
        content.petrolZones = w.Tagged(SceneTags.GetPetrol).Select(a => Place(petrol, a)).ToArray();

        var race = Group(root, "Race");
        // The zones' triggers sit with their markers, so hiding the markers (single-player) closes the zones;
        // the drift area and the finish lines stay where they are.
        content.raceHolograms = Group(race, "RaceHolograms");
        content.raceZones = w.Tagged(SceneTags.Race).Select(a => Place(content.raceHolograms, a)).ToArray();
        // Runs after the zones exist. These anchors are placed from "Race", so Place finds their
        // zone one level down, inside RaceHolograms, and nests them there.
        foreach (var a in w.Anchors.Where(a => a.Group == "Race" && a.Name.Contains('/'))) Place(race, a);
        content.finishLines = w.Tagged(SceneTags.FinishLine).Select(a => Place(race, a)).ToArray();
        content.driftArea = Place(race, w.Anchor("DriftArea"));
        var holo = HologramMesh();
        foreach (var zone in content.raceZones)
        {
            // The ring is a sibling of the zone at the same position, not its child, so it does
            // not take on the zone's rotation.
            var h = Group(content.raceHolograms, zone.Name + "Hologram");
            h.Transform.Position = zone.Transform.Position;
            Attach.Visual(h, holo, false, M.Hologram);
            // Available only because the nested anchors were placed above; a zone without a
            // StartLight child just gets no lamp.
            var light = zone.Find("StartLight");
            if (light != null) Attach.Visual(light, StartLightMesh(), M.Metal, M.BrakeLightOn, M.LightOn);
        }

        var events = Group(root, "Events");
        content.eventZone = Place(events, w.Anchor("TimeTrial"));
        content.holograms = Group(events, "Holograms");
        var eventHolo = Place(content.holograms, w.Anchor("TimeTrialHologram"));
        Attach.Visual(eventHolo, holo, false, M.Hologram);
        var levels = Group(events, "TimeTrialLevels");
        var levelRoots = new List<SceneObject>();
        var arch = CheckpointArch();
        foreach (var course in w.TimeTrials)
        {
            var level = Group(levels, course.Name);
            // Switched off at the root, so the start marker and checkpoints added below stay
            // hidden until the course's root is activated.
            level.SetActive(false);
            var start = new SceneObject("Start", level.Transform);
            start.Transform.Position = course.Start;
            start.Transform.Rotation = Rotation.Euler(0, course.StartYaw, 0);
            foreach (var cp in course.Checkpoints)
            {
                // When the checkpoint's path prefix is the course name, Place recognises the level
                // itself as the parent and makes no extra group. Checkpoints keep the course's
                // order as children of the level.
                var o = Place(level, cp);
                var visual = new SceneObject("Arch", o.Transform);
                Attach.Visual(visual, arch, false, M.Hologram);
            }
            levelRoots.Add(level);
        }
        content.timeTrialLevels = levelRoots.ToArray();

        var taxi = Group(root, "Taxi");
        var sign = TaxiStopMesh();
        content.taxiPickups = w.Anchors.Where(a => a.Name.StartsWith("TaxiPickup", StringComparison.Ordinal)).Select(a => Place(taxi, a)).ToArray();
        foreach (var p in content.taxiPickups) Attach.Visual(Group(p, "Sign"), sign, M.TaxiSign, M.Metal);
        content.taxiDestinations = w.Anchors.Where(a => a.Name.StartsWith("TaxiDestination", StringComparison.Ordinal)).Select(a => Place(taxi, a)).ToArray();

        var radars = Group(root, "Radars");
        var post = RadarPostMesh();
        content.radars = w.Tagged(SceneTags.SpeedRadar).Select(a =>
        {
            var o = Place(radars, a);
            var visual = new SceneObject("Post", o.Transform);
            // The offset is local, so it turns with the radar: the post stands 13 m to the
            // anchor's side and 3 m below it, while the trigger stays at the anchor.
            visual.Transform.LocalPosition = new Vector3(13f, -3f, 0f);
            Attach.Visual(visual, post, M.Metal, M.LightOn);
            return o;
        }).ToArray();

        var jumps = Group(root, "Jumps");
        content.jumps = w.Tagged(SceneTags.JumpChallenge).Select(a => Place(jumps, a)).ToArray();

        var keys = Group(root, "Keys");
        var keyMesh = KeyMesh();
        content.hiddenKeys = w.Tagged(SceneTags.Key).Select(a =>
        {
            var o = Place(keys, a);
            Attach.Visual(o, keyMesh, M.Hologram);
            return o;
        }).ToArray();

        var ads = Group(root, "Ads");
        content.adZones = w.Tagged(SceneTags.Ad).Select(a => Place(ads, a)).ToArray();
        content.adHolograms = Group(ads, "AdHolograms");
        foreach (var zone in content.adZones)
        {
            var h = Group(content.adHolograms, zone.Name + "Hologram");
            // As with the races, the ring only copies the zone's position; here the zone itself
            // stays outside the hologram group.
            h.Transform.Position = zone.Transform.Position;
            Attach.Visual(h, holo, false, M.Hologram);
        }

        BuildBillboards(root, content, w);

        var tunnels = Group(root, "Tunnels");
        content.tunnels = w.Anchors.Where(a => a.Group == "Tunnels").Select(a => Place(tunnels, a)).ToArray();
    }

    /// <summary>Size of a billboard's picture in metres, and the height of its centre above the ground.</summary>
    public static readonly Vector2 BillboardSize = new(10.24f, 5.12f);
    /// <summary>
    /// Serves twice: as the height of the post and as the height of the picture's centre. The post
    /// therefore ends behind the middle of the picture, which spans 6.44 to 11.56 m.
    /// </summary>
    public const float BillboardHeight = 9f;

    /// <summary>
    /// The suffix "_Own" decides a board's kind. Both kinds share the post and frame meshes and the
    /// layout's anchors, but differ in parent, child names and starting state, which the code using
    /// the two arrays relies on.
    /// </summary>
    private static void BuildBillboards(SceneObject root, WorldContent content, WorldLayout w)
    {
        content.inGameAds = Group(root, "InGameAds");
        var own = Group(root, "CustomBillboards");
        var service = new List<SceneObject>();
        var custom = new List<SceneObject>();
        var post = BoxMesh(new Vector3(0.45f, BillboardHeight, 0.45f));
        var frame = new MeshBuilder();
        // Half a metre larger than the picture both ways, which leaves a 0.25 m border all round.
        frame.Box(0, Vector3.Zero, new Vector3(BillboardSize.X + 0.5f, BillboardSize.Y + 0.5f, 0.3f));
        var frameMesh = frame.ToMesh("BillboardFrame");
        var placeholder = new Sprite(PromotionArt.Placeholder(), "BillboardPlaceholder");
        foreach (var a in w.Anchors.Where(a => a.Group == "Billboards"))
        {
            var isOwn = a.Name.EndsWith("_Own", StringComparison.Ordinal);
            var board = Place(isOwn ? own : content.inGameAds, a);
            var stand = Group(board, "Post");
            Attach.Visual(stand, post, M.Metal);
            var centre = new Vector3(0f, BillboardHeight, 0f);
            // The frame stands just behind the picture, which faces the drivers coming towards it.
            var cover = Group(board, isOwn ? "Frame" : "Cover");
            // The frame is 0.3 m deep, so with its centre at 0.2 its front face is at 0.05, just
            // clear of the picture at 0. A smaller offset would let the frame cover the picture.
            cover.Transform.LocalPosition = centre + new Vector3(0f, 0f, 0.2f);
            Attach.Visual(cover, frameMesh, false, M.PaintedMetal);
            if (isOwn)
            {
                var picture = Group(board, "Picture");
                picture.Transform.LocalPosition = centre;
                // A sprite's natural size is its pixels divided by pixels per unit, so the scale
                // is the wanted size over that. An image 512 pixels wide at 100 per unit is 5.12
                // m, and needs a scale of 2 to fill 10.24 m.
                picture.Transform.LocalScale = new Vector3(BillboardSize.X / (placeholder.Width / placeholder.PixelsPerUnit), BillboardSize.Y / (placeholder.Height / placeholder.PixelsPerUnit), 1f);
                var sprite = picture.AddComponent<SpriteRenderer>();
                sprite.Sprite = placeholder;
                sprite.ShadowCasting = ShadowCasting.Off;
                custom.Add(board);
            }
            else
            {
                // The material is created inside the loop, so each board has its own and a change
                // to one does not show on the others.
                var display = Primitives.CreateObject(PrimitiveShape.Quad, "Display", new Material(Shader.Unlit, "BillboardDisplay") { Color = Color.White }, board.Transform);
                display.Transform.LocalPosition = centre;
                display.Transform.LocalScale = new Vector3(BillboardSize.X, BillboardSize.Y, 1f);
                var surface = display.GetComponent<MeshRenderer>()!;
                surface.ShadowCasting = ShadowCasting.Off;
                // Nothing is shown on a service billboard until its placement has a creative.
                surface.Enabled = false;
                // With the cover inactive and the display's renderer off, an empty service board
                // shows only its post. Both have to be turned on for a framed picture.
                cover.SetActive(false);
                service.Add(board);
            }
        }
        content.serviceBillboards = service.ToArray();
        content.customBillboards = custom.ToArray();
    }

    /// <summary>
    /// Builds each prop as a rigid body with its whole shape visible and four inactive pieces
    /// beneath it. A prop kind used by the layout must have an entry in the table below, or the
    /// lookup throws.
    /// </summary>
    private static void BuildProps(SceneObject root, WorldContent content, WorldLayout w)
    {
        var group = Group(root, "Props");
        var list = new List<SceneObject>();
        // The size drives the collider and the loose pieces, so for box props it has to match the
        // size given to the mesh.
        var meshes = new Dictionary<PropKind, (Mesh Mesh, Vector3 Size, float Mass, string Material)>
        {
            [PropKind.Cone] = (ConeMesh(), new Vector3(0.4f, 0.75f, 0.4f), 4f, M.Prop),
            [PropKind.Barrier] = (BoxMesh(new Vector3(0.5f, 0.9f, 2f)), new Vector3(0.5f, 0.9f, 2f), 40f, M.Barrier),
            [PropKind.Bin] = (BoxMesh(new Vector3(0.6f, 1f, 0.6f)), new Vector3(0.6f, 1f, 0.6f), 15f, M.PaintedMetal),
            [PropKind.Fence] = (BoxMesh(new Vector3(0.1f, 1.1f, 2.4f)), new Vector3(0.1f, 1.1f, 2.4f), 12f, M.Metal),
            [PropKind.Crate] = (BoxMesh(new Vector3(1.2f, 1.2f, 1.2f)), new Vector3(1.2f, 1.2f, 1.2f), 30f, M.Prop),
        };
        var counts = new Dictionary<PropKind, int>();
        foreach (var p in w.Props)
        {
            // Numbers run separately for each kind and start at 1: Cone1, Cone2, Barrier1. The
            // invariant culture keeps the names the same on every machine.
            counts[p.Kind] = counts.GetValueOrDefault(p.Kind) + 1;
            var (mesh, size, mass, material) = meshes[p.Kind];
            var o = new SceneObject(p.Kind + counts[p.Kind].ToString(System.Globalization.CultureInfo.InvariantCulture), group.Transform)
            {
                Tag = SceneTags.ObstaclePart,
                Layer = ContentLayers.Obstacles,
            };
            o.Transform.Position = p.Position;
            o.Transform.Rotation = Rotation.Euler(0, p.Yaw, 0);
            Attach.Visual(o, mesh, material);
            // The prop's origin is at its foot, so the collider is raised by half its height to
            // cover the mesh.
            Attach.Box(o, new Vector3(0, size.Y * 0.5f, 0), size);
            Attach.Body(o, mass, new Vector3(0, size.Y * 0.4f, 0));
            // Needs the body attached above; it puts that body to sleep on its second physics step
            // and then disables itself.
            o.AddComponent<RestingProp>();
            // Loose pieces shown when the prop breaks.
            var chunks = new SceneObject("Chunks", o.Transform);
            var piece = BoxMesh(size * 0.5f);
            for (var k = 0; k < 4; k++)
            {
                var c = new SceneObject("Chunk" + k, chunks.Transform) { Layer = ContentLayers.Obstacles };
                // Two pieces low and two high, offset by a quarter of the width and 0.15 of the
                // depth. For the barrier (0.5, 0.9, 2) piece 0 sits at (-0.125, 0.225, -0.3) and
                // piece 3 at (0.125, 0.675, 0.3).
                c.Transform.LocalPosition = new Vector3((k % 2 - 0.5f) * size.X * 0.5f, size.Y * (k < 2 ? 0.25f : 0.75f), ((k / 2) % 2 - 0.5f) * size.Z * 0.3f);
                Attach.Visual(c, piece, material);
                Attach.Box(c, Vector3.Zero, size * 0.5f);
                // Four quarters keep the total mass: a 40 kg barrier breaks into pieces of 10 kg.
                Attach.Body(c, mass * 0.25f, Vector3.Zero);
                // The pieces overlap the whole prop's collider, so they must stay inactive until
                // it breaks, or their bodies would push against it.
                c.SetActive(false);
            }
            list.Add(o);
        }
        content.props = list.ToArray();
    }

    /// <summary>
    /// Creates the scene's parentless objects and sets the global render settings. The sun's light
    /// has to be attached before RenderSettings.Sun reads it back.
    /// </summary>
    private static void BuildHolders(WorldContent content)
    {
        new SceneObject("Managers") { Tag = SceneTags.Managers };
        new SceneObject("SpawnManager") { Tag = SceneTags.SpawnManager };
        new SceneObject("AddressablesRemover") { Tag = SceneTags.AddressablesRemover };
        new SceneObject("ResSet") { Tag = SceneTags.ResSet };
        var main = new SceneObject("Mainlight") { Tag = SceneTags.Mainlight };
        content.sun = new SceneObject("Sun", main.Transform);
        content.sun.Transform.Rotation = Rotation.Euler(50f, -35f, 0f);
        Attach.Light(content.sun, LightKind.Directional, Color.FromRgba32(0xFFF1D9FF), 0.95f, shadows: true);
        content.moon = new SceneObject("Moon", main.Transform);
        // The yaw is the sun's -35 degrees plus half a turn, so moonlight comes from the opposite
        // side.
        content.moon.Transform.Rotation = Rotation.Euler(40f, 145f, 0f);
        Attach.Light(content.moon, LightKind.Directional, Color.FromRgba32(0x8FA8D9FF), 0.25f);
        content.moon.SetActive(false);
        RenderSettings.Sun = content.sun.GetComponent<Light>();
        RenderSettings.AmbientColor = content.ambient * WorldContent.AmbientScale;
        RenderSettings.SkyTopColor = content.skyTop;
        RenderSettings.SkyHorizonColor = content.skyHorizon;
        RenderSettings.SkyGroundColor = Color.FromRgba32(0x5F6A55FF);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = content.fog;
        // Linear fog begins at FogStart and is complete at FogEnd: none up to 350 m, half at 1125
        // m, full from 1900 m.
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStart = 350f;
        RenderSettings.FogEnd = 1900f;

        content.helicopter = new SceneObject("Helicopter") { Tag = SceneTags.Helicopter };
        // Only the resting place before the animation takes over. The flight clip drives all three
        // coordinates and starts its lap at (1600, 140, -400).
        content.helicopter.Transform.Position = new Vector3(1500f, 120f, -800f);
        var body = new SceneObject("Body", content.helicopter.Transform);
        Attach.Visual(body, HelicopterMesh(), M.PaintedMetal, M.Glass);
        var flight = content.helicopter.AddComponent<StateAnimator>();
        // Flight follows scaled game time, so it slows down and stops with the game.
        flight.UseUnscaledTime = false;
        flight.Controller = new AnimController().State(HelicopterFlightState, HelicopterLoop());
        var rotor = content.helicopter.AddComponent<AudioSource>();
        rotor.Clip = RotorSound();
        rotor.Loop = true;
        // Starts silent although the clip is set to loop; the rotor is heard only once something
        // clears Mute.
        rotor.Mute = true;
        rotor.Volume = 0.7f;
        rotor.SpatialBlend = 1f;
        rotor.MinDistance = 40f;
        rotor.MaxDistance = 900f;

        content.mapCamera = new SceneObject("MapCamera");
        content.mapCamera.Transform.Position = new Vector3(0f, 900f, 0f);
        // A pitch of 90 degrees points the camera straight down. It stays inactive until the map
        // needs it.
        content.mapCamera.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        Attach.OrthographicCamera(content.mapCamera, WorldLayout.MapCameraSize, 1f, 2000f);
        content.mapCamera.SetActive(false);
    }

    // ---- the helicopter's flight ----

    /// <summary>The animator state of the helicopter's flight loop.</summary>
    public const string HelicopterFlightState = "MoveHelicopter";
    public const float HelicopterLoopSeconds = 150f;

    /// <summary>
    /// One lap of an ellipse over the city and the port at a steady height, the nose along the path. The
    /// heading grows by a full turn over the lap, so the loop closes without a spin.
    /// </summary>
    public static AnimClip HelicopterLoop()
    {
        // The number of segments; the arrays hold one key more, so the last key repeats the first
        // place on the ellipse and the lap closes.
        const int keys = 32;
        var centre = new Vector3(700f, 140f, -400f);
        const float rx = 900f, rz = 600f;
        var x = new CurveKey[keys + 1];
        var z = new CurveKey[keys + 1];
        var yaw = new CurveKey[keys + 1];
        var lastYaw = 0f;
        for (var i = 0; i <= keys; i++)
        {
            var t = i / (float)keys;
            var a = t * MathF.Tau;
            // Slopes per unit of normalised time, so the segments follow the ellipse smoothly.
            var dx = -rx * MathF.Sin(a) * MathF.Tau;
            var dz = rz * MathF.Cos(a) * MathF.Tau;
            // The angle is measured from +Z towards +X, the way the helicopter mesh points its
            // nose. Atan2 jumps between -180 and 180, so the loops below shift it by whole turns
            // until it is within half a turn of the previous key. After -180 at key 16, key 17
            // yields 163.4 and becomes -196.6. The lap runs from 0 to about -360.
            var heading = MathF.Atan2(dx, dz) * 180f / MathF.PI;
            while (i > 0 && heading < lastYaw - 180f) heading += 360f;
            while (i > 0 && heading > lastYaw + 180f) heading -= 360f;
            lastYaw = heading;
            x[i] = new CurveKey(t, centre.X + rx * MathF.Cos(a), dx, dx);
            z[i] = new CurveKey(t, centre.Z + rz * MathF.Sin(a), dz, dz);
            yaw[i] = new CurveKey(t, heading);
        }
        // Time runs from 0 to 1, so the total change of heading is also its mean slope. The same
        // slope on all keys makes the turning rate match where the lap restarts.
        var rate = (yaw[keys].Value - yaw[0].Value);
        for (var i = 0; i <= keys; i++) yaw[i] = yaw[i] with { InTangent = rate, OutTangent = rate };
        // The keys are in normalised time, so changing HelicopterLoopSeconds alters the speed
        // without touching the curves.
        return new AnimClip(HelicopterFlightState, HelicopterLoopSeconds, loop: true)
            .Add("", AnimProperty.PositionX, new Curve(x))
            .Hold("", AnimProperty.PositionY, centre.Y)
            .Add("", AnimProperty.PositionZ, new Curve(z))
            .Add("", AnimProperty.RotationY, new Curve(yaw));
    }

    /// <summary>A rotor's beat: low pulses of noise over a hum, two seconds that loop.</summary>
    private static AudioClip RotorSound()
    {
        // Twelve beats of a sixth of a second fill the two-second hum exactly, so the rhythm
        // continues across the loop. Each pulse lasts 0.1 s and the last starts at 1.83 s, ending
        // before the seam. A different seed for each pulse keeps the noise from repeating.
        const float beat = 1f / 6f;
        var parts = new List<(float[] Samples, float Offset)> { (Synth.Tone(55f, 2f, Wave.Triangle, 0.18f, 0.01f, 0.01f), 0f) };
        for (var k = 0; k < 12; k++) parts.Add((Synth.Tone(90f, beat * 0.6f, Wave.Noise, 0.35f, 0.01f, 0.08f, seed: k + 1), k * beat));
        return Synth.Clip("helicopter-rotor", Synth.Mix(parts.ToArray()));
    }

    // ---- small meshes ----

    private static Mesh BoxMesh(Vector3 size)
    {
        var b = new MeshBuilder();
        // Raised by half its height so the base lies at the origin: posts and props can then be
        // placed directly at ground level.
        b.Box(0, new Vector3(0, size.Y * 0.5f, 0), size);
        return b.ToMesh("PropBox");
    }

    private static Mesh ConeMesh()
    {
        var b = new MeshBuilder();
        b.Tint = Color.FromRgba32(0xF26B1DFF);
        b.Box(0, new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f));
        // The cone stands on the 4 cm plate and ends at 0.74 m, just inside the 0.75 m collider
        // given in BuildProps.
        b.Cone(0, new Vector3(0, 0.04f, 0), 0.17f, 0.03f, 0.7f, 10);
        return b.ToMesh("Cone");
    }

    private static Mesh HologramMesh()
    {
        var b = new MeshBuilder();
        const int seg = 24;
        for (var k = 0; k < seg; k++)
        {
            float a0 = MathF.Tau * k / seg, a1 = MathF.Tau * (k + 1) / seg;
            var p0 = new Vector3(MathF.Cos(a0) * 4f, 0, MathF.Sin(a0) * 4f);
            var p1 = new Vector3(MathF.Cos(a1) * 4f, 0, MathF.Sin(a1) * 4f);
            // Points away from the ring's axis. Each wall segment is added twice, facing along it
            // and against it, so the ring can be seen from inside as well as outside.
            var outward = (p0 + p1) * 0.5f;
            b.FlatQuad(0, p0, p1, p1 + new Vector3(0, 0.5f, 0), p0 + new Vector3(0, 0.5f, 0), outward, 1f);
            b.FlatQuad(0, p0, p1, p1 + new Vector3(0, 0.5f, 0), p0 + new Vector3(0, 0.5f, 0), -outward, 1f);
        }
        b.Cone(0, new Vector3(0, 2.4f, 0), 0.9f, 0f, 1.4f, 4);
        b.Cone(0, new Vector3(0, 2.4f, 0), 0.9f, 0f, -0.01f, 4, bottomCap: true);
        return b.ToMesh("Hologram");
    }

    /// <summary>
    /// The origin is at mid-height: the posts run from -3 to 3 m and the beam lies across their
    /// tops. The 20.4 m beam covers the 20 m between post centres plus half a post at each end.
    /// </summary>
    private static Mesh CheckpointArch()
    {
        var b = new MeshBuilder();
        b.Box(0, new Vector3(-10f, 0f, 0f), new Vector3(0.4f, 6f, 0.4f));
        b.Box(0, new Vector3(10f, 0f, 0f), new Vector3(0.4f, 6f, 0.4f));
        b.Box(0, new Vector3(0f, 3f, 0f), new Vector3(20.4f, 0.4f, 0.4f));
        return b.ToMesh("CheckpointArch");
    }

    private static Mesh StartLightMesh()
    {
        // The three parts match the order of materials passed in BuildAnchors: 0 housing, 1 upper
        // lamp, 2 lower lamp. Reordering either side swaps the colours.
        var b = new MeshBuilder(3);
        b.Box(0, new Vector3(0, 2f, 0), new Vector3(0.2f, 4f, 0.2f));
        b.Box(0, new Vector3(0, 4.3f, 0), new Vector3(0.5f, 1.2f, 0.3f));
        // The housing's front is at 0.15 and the lamp reaches 0.185, so it stands proud of the
        // surface instead of being buried in it.
        b.Box(1, new Vector3(0, 4.6f, 0.16f), new Vector3(0.25f, 0.25f, 0.05f));
        b.Box(2, new Vector3(0, 4.0f, 0.16f), new Vector3(0.25f, 0.25f, 0.05f));
        return b.ToMesh("StartLight");
    }

    private static Mesh TaxiStopMesh()
    {
        // Part 0 is the sign and part 1 the pole, in the order TaxiSign, Metal used by the caller.
        var b = new MeshBuilder(2);
        b.Box(0, new Vector3(0, 2.6f, 0), new Vector3(0.8f, 0.5f, 0.08f));
        b.Cylinder(1, new Vector3(0, 1.3f, 0), Vector3.UnitY, 0.05f, 2.6f, 6);
        return b.ToMesh("TaxiStop");
    }

    private static Mesh RadarPostMesh()
    {
        var b = new MeshBuilder(2);
        b.Cylinder(0, new Vector3(0, 2.5f, 0), Vector3.UnitY, 0.1f, 5f, 6);
        b.Box(0, new Vector3(0, 5.1f, 0), new Vector3(0.5f, 0.4f, 0.7f));
        // The lit plate lies on the housing's -X face. The post stands at +13 m on X, so this side
        // looks back towards the radar's anchor.
        b.Box(1, new Vector3(-0.26f, 5.1f, 0), new Vector3(0.02f, 0.2f, 0.3f));
        return b.ToMesh("RadarPost");
    }

    /// <summary>
    /// Built around the origin instead of standing on it, with the ring above and the teeth below,
    /// so the anchor marks roughly the key's middle.
    /// </summary>
    private static Mesh KeyMesh()
    {
        var b = new MeshBuilder();
        b.Cylinder(0, new Vector3(0, 0.35f, 0), Vector3.UnitZ, 0.22f, 0.06f, 12);
        b.Box(0, new Vector3(0, -0.1f, 0), new Vector3(0.08f, 0.7f, 0.06f));
        b.Box(0, new Vector3(0.1f, -0.35f, 0), new Vector3(0.14f, 0.08f, 0.06f));
        b.Box(0, new Vector3(0.1f, -0.2f, 0), new Vector3(0.1f, 0.08f, 0.06f));
        return b.ToMesh("Key");
    }

    /// <summary>
    /// The nose points to +Z and the tail runs to about -6.7 m, which the yaw in HelicopterLoop
    /// depends on. The rotor blades are part of the same mesh as the hull, so they cannot turn
    /// separately. Part 0 takes the paint and part 1 the glass.
    /// </summary>
    private static Mesh HelicopterMesh()
    {
        var b = new MeshBuilder(2);
        b.Sphere(0, new Vector3(0, 0, 0.5f), new Vector3(1.3f, 1.3f, 2.4f), 12, 8);
        b.Box(0, new Vector3(0, 0.3f, -4f), new Vector3(0.35f, 0.4f, 5f));
        b.Box(0, new Vector3(0, 0.9f, -6.3f), new Vector3(0.1f, 1.4f, 0.8f));
        b.Box(0, new Vector3(0, 1.55f, 0.2f), new Vector3(0.15f, 0.3f, 0.15f));
        b.Box(0, new Vector3(0, 1.7f, 0.2f), new Vector3(10f, 0.05f, 0.35f));
        b.Box(0, new Vector3(0, 1.7f, 0.2f), new Vector3(0.35f, 0.05f, 10f));
        foreach (var x in new[] { -0.9f, 0.9f }) b.Box(0, new Vector3(x, -1.5f, 0.4f), new Vector3(0.1f, 0.1f, 3.4f));
        b.Sphere(1, new Vector3(0, 0.25f, 1.9f), new Vector3(1.05f, 0.9f, 1.1f), 10, 6);
        return b.ToMesh("Helicopter");
    }
}
