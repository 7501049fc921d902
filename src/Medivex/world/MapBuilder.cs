using System.Numerics;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.World;

/// <summary>
/// Builds a map's scene content from its layout file under one root object: merged road, pavement and
/// ground meshes per chunk (<see cref="ChunkSize"/> units square) with road-layer colliders, buildings with
/// windows merged per chunk, instanced trees and street lamps, water with "Water" trigger volumes, the
/// hospital with its arrival trigger, the fire station, the fuel station, job and fire sites, hills under the
/// roads that climb to lookouts, the spawn pose, a sun and the map's sky and fog, and the lane network for traffic.
/// </summary>
public static partial class MapBuilder
{
    /// <summary>Edge of the square areas whose geometry is merged into one mesh per kind.</summary>
    public const float ChunkSize = 300f;
    /// <summary>Top of the open ground, just under the road surface (roads lie at their node height, 0 on the flat).</summary>
    public const float GroundY = -0.05f;
    public const float LotY = RoadNetwork.KerbHeight + 0.02f;

    /// <summary>
    /// Distances (camera to the cell's centre) at which a cell's detail gives way to its far version: road
    /// markings leave the ground meshes, and windows merge into one band per floor and side.
    /// </summary>
    public const float MarkingsLodDistance = 330f, WindowsLodDistance = 230f;
    /// <summary>Trees switch to a plainer shape beyond this distance; street lamps are not drawn beyond theirs.</summary>
    public const float TreeLodDistance = 110f, LampDrawDistance = 220f;

    // Markings and WindowBands are the far-version counterparts: markings draw only near, bands only far.
    // Terrain is the open land, water beds and banks: a few big flat quads, merged over cells four chunks wide.
    private enum Sink { Ground, Markings, Terrain, Building, Window, WindowBands, Water }

    private static readonly Color Asphalt = new(0.30f, 0.31f, 0.33f);
    private static readonly Color MarkWhite = new(0.95f, 0.95f, 0.92f);
    private static readonly Color MarkYellow = new(0.98f, 0.80f, 0.22f);
    private static readonly Color Pavement = new(0.76f, 0.75f, 0.72f);
    private static readonly Color Kerb = new(0.62f, 0.62f, 0.60f);
    private static readonly Color Shoulder = new(0.56f, 0.54f, 0.49f);
    private static readonly Color Embankment = new(0.45f, 0.58f, 0.33f);
    private static readonly Color Sand = new(0.70f, 0.64f, 0.48f);
    private static readonly Color BridgeConcrete = new(0.70f, 0.70f, 0.68f);

    /// <summary>Builds map <paramref name="mapId"/> from assets/maps/mapN.json, its root active.</summary>
    public static BuiltMap Build(Scene scene, int mapId) => Build(scene, MapLayout.Load(mapId), mapId);

    public static BuiltMap Build(Scene scene, MapLayout layout, int mapId)
    {
        BuiltMap? built = null;
        foreach (var step in Stages(scene, layout, mapId)) built = step;
        built!.Root.SetActive(true);
        return built;
    }

    /// <summary>
    /// The same build in stages (roads, lanes, streets, ground, water, hills, blocks, forest, sites, trees, meshes):
    /// each item is yielded after one stage, null until the last, which is the finished map, its root inactive. A
    /// caller can spread the stages over frames; the scene is made current again before each stage.
    /// </summary>
    public static IEnumerable<BuiltMap?> Stages(Scene scene, int mapId) => Stages(scene, MapLayout.Load(mapId), mapId);

    public static IEnumerable<BuiltMap?> Stages(Scene scene, MapLayout layout, int mapId)
    {
        Layers.Register();
        var ctx = new Context(scene, layout, mapId);
        return ctx.Run();
    }

    private sealed partial class Context
    {
        private readonly Scene scene;
        private readonly MapLayout layout;
        private readonly int mapId;
        private readonly Dictionary<(int, int, Sink), MeshSink> sinks = new();
        private readonly Dictionary<(int, int), List<(Vector3 Centre, Vector3 Size)>> buildingBoxes = new();
        private readonly Dictionary<(int, int), List<(Vector3 Centre, Vector3 Size)>> propBoxes = new();
        private readonly List<(Vector2 P, float R)> keepOut = new();
        private readonly List<Matrix4x4> conifers = new(), broadleaf = new(), lamps = new();
        private readonly HashSet<RoadSegment> closable = new();
        private readonly Dictionary<RoadSegment, MeshSink> pieceSinks = new();
        private RoadNetwork roads = null!;
        private LaneNetwork lanes = null!;
        private SceneObject root = null!;
        private Material lit = null!, windows = null!, water = null!, treeMat = null!;
        private int renderers, triangles;

        public Context(Scene scene, MapLayout layout, int mapId)
        {
            this.scene = scene;
            this.layout = layout;
            this.mapId = mapId;
        }

        // A build spread over frames gives the frame back within a stage once it has worked this long.
        private const double SliceMs = 8;
        private WorkSlice slice = WorkSlice.StartNow();

        /// <summary>True once the current slice of work has used its time (<see cref="Resume"/> begins the next).</summary>
        private bool SliceUsed()
        {
            return slice.Used(SliceMs);
        }

        /// <summary>Back from a pause: the scene current again and a fresh slice.</summary>
        private void Resume()
        {
            scene.MakeCurrent();
            slice.Restart();
        }

        public IEnumerable<BuiltMap?> Run()
        {
            root = scene.CreateObject($"Map {mapId} {layout.Name}");
            // Built out of sight: a build spread over frames must not be drawn or collided with half done.
            // Whoever shows the map activates it.
            root.SetActive(false);
            lit = new Material("City") { Color = Color.White };
            windows = new Material("Windows") { Color = Color.White, Unlit = true };
            water = new Material(new Color(0.22f, 0.48f, 0.68f, 0.78f), "Water");
            treeMat = new Material("Trees");

            roads = RoadNetwork.Build(layout);
            StartupTimes.Mark($"  map {mapId} roads");
            yield return null;
            Resume();
            CollectKeepOut();
            ChooseClosableRoads();
            var roadsRoot = scene.CreateObject("Roads", root.Transform);
            lanes = LaneNetworkBuilder.Build(scene, roads, roadsRoot.Transform);
            StartupTimes.Mark($"  map {mapId} lanes");
            yield return null;
            Resume();
            foreach (var sl in lanes.Segments)
            {
                sl.Piece.Layer = Layers.Road;
                if (closable.Contains(sl.Segment)) pieceSinks[sl.Segment] = new MeshSink();
            }

            foreach (var _ in BuildStreets()) yield return null;
            StartupTimes.Mark($"  map {mapId} streets");
            yield return null;
            Resume();
            BuildGround();
            StartupTimes.Mark($"  map {mapId} ground");
            yield return null;
            Resume();
            BuildWater(out var waterVolumes);
            StartupTimes.Mark($"  map {mapId} water");
            yield return null;
            Resume();
            foreach (var _ in BuildHills()) yield return null;
            StartupTimes.Mark($"  map {mapId} hills");
            yield return null;
            Resume();
            foreach (var _ in BuildBlocks()) yield return null;
            StartupTimes.Mark($"  map {mapId} blocks");
            yield return null;
            Resume();
            foreach (var _ in BuildForest()) yield return null;
            StartupTimes.Mark($"  map {mapId} forest");
            yield return null;
            Resume();
            var spawn = scene.CreateObject("Spawn", root.Transform);
            spawn.Transform.Position = layout.SpawnPosition;
            spawn.Transform.Rotation = MathUtil.FromEuler(0, layout.SpawnYaw, 0);

            var sunObj = scene.CreateObject("Sun", root.Transform);
            sunObj.Transform.Rotation = MathUtil.FromEuler(52f, 38f, 0f);
            var sun = sunObj.AddComponent<Light>();
            sun.Color = new Color(1f, 0.96f, 0.88f);
            sun.Intensity = 0.9f;
            var sky = layout.SkyColor;
            var horizon = Color.Lerp(sky, Color.White, 0.55f);
            var look = new MapLook(Color.Lerp(sky, new Color(0.25f, 0.5f, 0.9f), 0.35f), horizon,
                new Color(0.58f, 0.62f, 0.70f), new Color(0.38f, 0.36f, 0.32f), horizon, layout.FogStart, layout.FogEnd);

            var built = new BuiltMap
            {
                MapId = mapId,
                Layout = layout,
                Roads = roads,
                Lanes = lanes,
                Root = root,
                Spawn = spawn.Transform,
                HospitalDestination = hospitalDestination!,
                FireStation = fireStation,
                FuelStation = fuelStation,
                Look = look,
                Sun = sun,
            };
            built.WaterVolumes.AddRange(waterVolumes);
            built.Hills.AddRange(hills);
            BuildSites(built);
            StartupTimes.Mark($"  map {mapId} sites");
            yield return null;
            Resume();
            FlushTrees();
            StartupTimes.Mark($"  map {mapId} trees");
            yield return null;
            Resume();
            foreach (var _ in Flush()) yield return null;
            StartupTimes.Mark($"  map {mapId} flush");
            if (layout.Wraps) BuildWrapGhosts();
            built.RendererCount = renderers;
            built.TriangleCount = triangles;
            yield return built;
        }

        // ---- shared helpers ----

        private (int, int) ChunkOf(float x, float z)
            => ((int)MathF.Floor((x + layout.HalfSize) / ChunkSize), (int)MathF.Floor((z + layout.HalfSize) / ChunkSize));

        /// <summary>Windows are the most numerous faces and fade out soonest, so they merge over quarter-size areas.</summary>
        private static float CellSize(Sink kind) => kind switch
        {
            Sink.Window or Sink.WindowBands => ChunkSize * 0.5f,
            Sink.Terrain => ChunkSize * 4f,
            _ => ChunkSize,
        };

        private MeshSink SinkAt(Sink kind, float x, float z)
        {
            float cell = CellSize(kind);
            int cx = (int)MathF.Floor((x + layout.HalfSize) / cell), cz = (int)MathF.Floor((z + layout.HalfSize) / cell);
            if (!sinks.TryGetValue((cx, cz, kind), out var s)) sinks[(cx, cz, kind)] = s = new MeshSink();
            return s;
        }

        private MeshSink RoadSink(RoadSegment seg, float x, float z)
            => pieceSinks.TryGetValue(seg, out var s) ? s : SinkAt(Sink.Ground, x, z);

        /// <summary>Paint on a road: in the near version of its chunk only (a closable piece keeps its own).</summary>
        private MeshSink MarkSink(RoadSegment seg, float x, float z)
            => pieceSinks.TryGetValue(seg, out var s) ? s : SinkAt(Sink.Markings, x, z);

        private void AddBuildingBox(Vector3 min, Vector3 max)
        {
            var c = (min + max) * 0.5f;
            var key = ChunkOf(c.X, c.Z);
            if (!buildingBoxes.TryGetValue(key, out var list)) buildingBoxes[key] = list = new();
            list.Add((c, max - min));
        }

        private void AddPropBox(Vector3 centre, Vector3 size)
        {
            var key = ChunkOf(centre.X, centre.Z);
            if (!propBoxes.TryGetValue(key, out var list)) propBoxes[key] = list = new();
            list.Add((centre, size));
        }

        private bool Blocked(float x0, float z0, float x1, float z1, float margin = 2f)
        {
            foreach (var (p, r) in keepOut)
                if (p.X > x0 - r - margin && p.X < x1 + r + margin && p.Y > z0 - r - margin && p.Y < z1 + r + margin) return true;
            return false;
        }

        private bool BlockedPoint(Vector2 p, float r)
        {
            foreach (var (k, kr) in keepOut) if (Vector2.Distance(k, p) < kr + r) return true;
            return false;
        }

        private void CollectKeepOut()
        {
            foreach (var s in layout.Sites)
            {
                keepOut.Add((s.Position, s.IsFire ? 6f : 10f));
                foreach (var f in s.Fires) keepOut.Add((f, 5f));
            }
            var hospital = layout.Landmark("hospital");
            if (hospital?.Arrival is { } arrival) keepOut.Add((arrival, 14f));
            keepOut.Add((new Vector2(layout.SpawnPosition.X, layout.SpawnPosition.Z), 8f));
        }

        private void ChooseClosableRoads()
        {
            foreach (var site in layout.Sites)
                foreach (var name in site.Closes)
                {
                    var (seg, _, _) = roads.Nearest(site.Position, s => s.Road.Name == name && !s.Road.Bridge);
                    if (seg != null) closable.Add(seg);
                }
        }

        // ---- turning the gathered geometry into scene objects ----

        /// <summary>The merged meshes and colliders of every cell; pauses (yields) between cells once a slice is used.</summary>
        private IEnumerable<object?> Flush()
        {
            var chunksRoot = scene.CreateObject("Chunks", root.Transform);
            var chunkObjects = new Dictionary<(int, int), SceneObject>();
            SceneObject ChunkObj(int cx, int cz)
            {
                if (!chunkObjects.TryGetValue((cx, cz), out var o))
                {
                    o = scene.CreateObject($"Chunk {cx},{cz}", chunksRoot.Transform);
                    chunkObjects[(cx, cz)] = o;
                }
                return o;
            }
            foreach (var ((cx, cz, kind), sink) in sinks)
            {
                if (SliceUsed()) { yield return null; Resume(); }
                if (kind == Sink.Markings) continue;   // drawn with the ground of its cell
                if (sink.IsEmpty && sink.CollisionIndices.Count == 0) continue;
                float cell = CellSize(kind);
                // Small cells hang under the chunk holding them; terrain cells under their first chunk.
                var parent = cell <= ChunkSize ? ChunkObj(cx / (int)MathF.Round(ChunkSize / cell), cz / (int)MathF.Round(ChunkSize / cell))
                                               : ChunkObj(cx * (int)MathF.Round(cell / ChunkSize), cz * (int)MathF.Round(cell / ChunkSize));
                var origin = new Vector3((cx + 0.5f) * cell - layout.HalfSize, 0, (cz + 0.5f) * cell - layout.HalfSize);
                var (name, layer, material) = kind switch
                {
                    Sink.Ground => ("Ground", Layers.Road, lit),
                    Sink.Terrain => ("Terrain", Layers.Road, lit),
                    Sink.Building => ("Buildings", Layers.Building, lit),
                    Sink.Window => ("Windows", Layers.Detail, windows),
                    Sink.WindowBands => ("Window Bands", Layers.Detail, windows),
                    _ => ("Water", Layers.Water, water),
                };
                var obj = scene.CreateObject(name, parent.Transform);
                obj.Transform.Position = origin;
                obj.Layer = layer;
                if (kind == Sink.Ground && sinks.TryGetValue((cx, cz, Sink.Markings), out var marks) && !marks.IsEmpty)
                {
                    // Near: the ground with its paint; far: the bare ground (the lines would be under a pixel wide).
                    var near = new MeshSink();
                    near.Append(sink);
                    near.Append(marks);
                    AddRenderers(obj, near, material, name, maxDistance: MarkingsLodDistance);
                    var far = scene.CreateObject(name + " Far", parent.Transform);
                    far.Transform.Position = origin;
                    far.Layer = layer;
                    AddRenderers(far, sink, material, name + " Far", minDistance: MarkingsLodDistance);
                }
                else if (kind == Sink.Window) AddRenderers(obj, sink, material, name, maxDistance: WindowsLodDistance);
                else if (kind == Sink.WindowBands) AddRenderers(obj, sink, material, name, minDistance: WindowsLodDistance);
                else AddRenderers(obj, sink, material, name);
                if (sink.CollisionIndices.Count > 0)
                {
                    var col = obj.AddComponent<MeshCollider>();
                    var verts = new Vector3[sink.CollisionVertices.Count];
                    for (int i = 0; i < verts.Length; i++) verts[i] = sink.CollisionVertices[i] - origin;
                    col.SetMesh(verts, sink.CollisionIndices.ToArray());
                }
            }
            foreach (var (seg, sink) in pieceSinks)
            {
                if (SliceUsed()) { yield return null; Resume(); }
                var piece = lanes.Segments[seg.Index].Piece;
                var origin = piece.Transform.Position;
                AddRenderers(piece, sink, lit, piece.Name);
                var col = piece.AddComponent<MeshCollider>();
                var verts = new Vector3[sink.CollisionVertices.Count];
                for (int i = 0; i < verts.Length; i++) verts[i] = sink.CollisionVertices[i] - origin;
                col.SetMesh(verts, sink.CollisionIndices.ToArray());
            }
            foreach (var ((cx, cz), list) in buildingBoxes)
            {
                if (SliceUsed()) { yield return null; Resume(); }
                var obj = scene.CreateObject("Building Colliders", ChunkObj(cx, cz).Transform);
                obj.Layer = Layers.Building;
                obj.Tag = Tags.Building;
                foreach (var (c, size) in list)
                {
                    var box = obj.AddComponent<BoxCollider>();
                    box.Center = c;
                    box.Size = size;
                }
            }
            foreach (var ((cx, cz), list) in propBoxes)
            {
                if (SliceUsed()) { yield return null; Resume(); }
                var obj = scene.CreateObject("Prop Colliders", ChunkObj(cx, cz).Transform);
                obj.Layer = Layers.Props;
                obj.Tag = Tags.Obstacle;
                foreach (var (c, size) in list)
                {
                    var box = obj.AddComponent<BoxCollider>();
                    box.Center = c;
                    box.Size = size;
                }
            }
        }

        /// <summary>How far past each edge of a wrapping map the other side is shown.</summary>
        public const float WrapGhostMargin = 600f;

        /// <summary>Offsets (±map size on x and/or z) at which something near the edges also shows beyond the opposite edges.</summary>
        private List<Vector3> WrapOffsets(Vector3 p, float extent = 0f)
        {
            var list = new List<Vector3>();
            float h = layout.HalfSize, size = layout.Size, m = WrapGhostMargin + extent;
            float ox = p.X > h - m ? -size : p.X < -h + m ? size : 0f;
            float oz = p.Z > h - m ? -size : p.Z < -h + m ? size : 0f;
            if (ox != 0) list.Add(new Vector3(ox, 0, 0));
            if (oz != 0) list.Add(new Vector3(0, 0, oz));
            if (ox != 0 && oz != 0) list.Add(new Vector3(ox, 0, oz));
            return list;
        }

        /// <summary>
        /// A wrapping map shows, past each edge, copies of the ground, roads and water along the opposite edge (same
        /// meshes, no colliders), so driving across the seam the view ahead is what the wrap leads into.
        /// </summary>
        private void BuildWrapGhosts()
        {
            var ghosts = scene.CreateObject("Wrap Ghosts", root.Transform);
            var chunks = root.Transform.Find("Chunks");
            if (chunks == null) return;
            foreach (var r in chunks.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                int layer = r.SceneObject.Layer;
                if (layer != Layers.Road && layer != Layers.Water) continue;
                var pos = r.Transform.Position;
                // Objects sit at their cell's centre: a cell reaching into the margin is copied.
                foreach (var offset in WrapOffsets(pos, CellSize(r.SceneObject.Name.StartsWith("Terrain", StringComparison.Ordinal) ? Sink.Terrain : Sink.Ground) * 0.5f))
                {
                    var g = scene.CreateObject(r.SceneObject.Name + " Wrap", ghosts.Transform);
                    g.Layer = layer;
                    g.Transform.Position = pos + offset;
                    var gr = g.AddComponent<MeshRenderer>();
                    gr.Mesh = r.Mesh;
                    gr.Material = r.Material;
                    gr.MinDrawDistance = r.MinDrawDistance;
                    gr.MaxDrawDistance = r.MaxDrawDistance;
                }
            }
        }

        private void AddRenderers(SceneObject obj, MeshSink sink, Material material, string name, float minDistance = 0f, float maxDistance = 0f)
        {
            if (sink.IsEmpty) return;
            var meshes = sink.ToMeshes(name, obj.Transform.Position);
            if (meshes.Count == 1)
            {
                var r = obj.AddComponent<MeshRenderer>();
                r.Mesh = meshes[0];
                r.Material = material;
                r.MinDrawDistance = minDistance;
                r.MaxDrawDistance = maxDistance;
            }
            else
            {
                // A renderer per piece, each on its own child so every piece keeps its own bounds.
                for (int i = 0; i < meshes.Count; i++)
                {
                    var child = scene.CreateObject(name + " " + i, obj.Transform);
                    child.Layer = obj.Layer;
                    var r = child.AddComponent<MeshRenderer>();
                    r.Mesh = meshes[i];
                    r.Material = material;
                    r.MinDrawDistance = minDistance;
                    r.MaxDrawDistance = maxDistance;
                }
            }
            renderers += meshes.Count;
            foreach (var m in meshes) triangles += m.TriangleCount;
        }

        private void FlushTrees()
        {
            if (layout.Wraps)
                foreach (var list in new[] { conifers, broadleaf })
                {
                    int n = list.Count;
                    for (int i = 0; i < n; i++)
                        foreach (var offset in WrapOffsets(list[i].Translation))
                            list.Add(list[i] * Matrix4x4.CreateTranslation(offset));
                }
            var props = scene.CreateObject("Props", root.Transform);
            props.Layer = Layers.Props;
            var conifer = MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Cylinder(0.3f, 2.4f, 5, false), Matrix4x4.CreateTranslation(0, 1.2f, 0), new Color(0.42f, 0.30f, 0.20f)),
                new CombineInstance(MeshBuilder.Cone(2.4f, 5.5f, 7), Matrix4x4.CreateTranslation(0, 4.6f, 0), new Color(0.20f, 0.46f, 0.24f)),
                new CombineInstance(MeshBuilder.Cone(1.7f, 3.6f, 7), Matrix4x4.CreateTranslation(0, 7.0f, 0), new Color(0.24f, 0.52f, 0.27f)),
            }, "Conifer");
            var round = MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Cylinder(0.35f, 3f, 5, false), Matrix4x4.CreateTranslation(0, 1.5f, 0), new Color(0.45f, 0.32f, 0.21f)),
                new CombineInstance(MeshBuilder.Sphere(2.6f, 4, 7), Matrix4x4.CreateScale(1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0, 4.6f, 0), new Color(0.33f, 0.58f, 0.26f)),
            }, "Broadleaf");
            var lamp = MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Cylinder(0.12f, 6f, 5, false), Matrix4x4.CreateTranslation(0, 3f, 0), new Color(0.35f, 0.37f, 0.40f)),
                new CombineInstance(MeshBuilder.Box(0.15f, 0.15f, 1.6f), Matrix4x4.CreateTranslation(0, 5.9f, 0.75f), new Color(0.35f, 0.37f, 0.40f)),
                new CombineInstance(MeshBuilder.Box(0.5f, 0.18f, 0.8f), Matrix4x4.CreateTranslation(0, 5.8f, 1.5f), new Color(1f, 0.95f, 0.75f)),
            }, "Lamp");
            // Far trees: one crown shape with a few sides and no trunk, the same outline at a glance.
            var coniferFar = MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Cone(2.3f, 7.2f, 5), Matrix4x4.CreateTranslation(0, 5.4f, 0), new Color(0.22f, 0.49f, 0.25f)),
                new CombineInstance(MeshBuilder.Cylinder(0.3f, 2.0f, 3, false), Matrix4x4.CreateTranslation(0, 1.0f, 0), new Color(0.42f, 0.30f, 0.20f)),
            }, "Conifer Far");
            var roundFar = MeshBuilder.Merge(new[]
            {
                new CombineInstance(MeshBuilder.Sphere(2.6f, 2, 5), Matrix4x4.CreateScale(1f, 0.85f, 1f) * Matrix4x4.CreateTranslation(0, 4.6f, 0), new Color(0.33f, 0.58f, 0.26f)),
                new CombineInstance(MeshBuilder.Cylinder(0.35f, 2.6f, 3, false), Matrix4x4.CreateTranslation(0, 1.3f, 0), new Color(0.45f, 0.32f, 0.21f)),
            }, "Broadleaf Far");
            AddBatch(props, "Conifers", conifer, conifers, 0f, TreeLodDistance);
            AddBatch(props, "Conifers Far", coniferFar, conifers, TreeLodDistance, 0f);
            AddBatch(props, "Broadleaf Trees", round, broadleaf, 0f, TreeLodDistance);
            AddBatch(props, "Broadleaf Trees Far", roundFar, broadleaf, TreeLodDistance, 0f);
            // Lamp posts are thin: past a couple of blocks they are a pixel wide.
            AddBatch(props, "Street Lamps", lamp, lamps, 0f, LampDrawDistance);
        }

        private void AddBatch(SceneObject parent, string name, Mesh mesh, List<Matrix4x4> instances, float minDistance, float maxDistance)
        {
            if (instances.Count == 0) return;
            var obj = scene.CreateObject(name, parent.Transform);
            obj.Layer = Layers.Props;
            var batch = obj.AddComponent<InstancedBatch>();
            batch.Mesh = mesh;
            batch.Material = treeMat;
            batch.MinDrawDistance = minDistance;
            batch.MaxDrawDistance = maxDistance;
            foreach (var m in instances) batch.Add(m);
            renderers++;
            if (minDistance <= 0) triangles += mesh.TriangleCount * instances.Count;
        }

        private void AddTree(Vector2 p, Random rng, bool? coniferous = null)
        {
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            var m = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6.28f) * Matrix4x4.CreateTranslation(p.X, GroundAt(p), p.Y);
            bool conifer = coniferous ?? rng.NextDouble() < 0.45;
            if (conifer) conifers.Add(m); else broadleaf.Add(m);
            float y = GroundAt(p);
            // The crown hangs down to the height of a vehicle's roof: one solid box per tree, from the ground up past
            // the tallest roof, about as wide as the crown is drawn at its lowest branches (a vehicle meets the crown
            // there before it could reach the trunk).
            var (bottom, halfWidth) = conifer ? (ConiferCrownBottom * s, ConiferCrownHalfWidth * s) : (BroadleafCrownBottom * s, BroadleafCrownHalfWidth * s);
            float top = MathF.Max(bottom + 1f, 4.5f);
            AddPropBox(new Vector3(p.X, y + top * 0.5f, p.Y), new Vector3(halfWidth * 2f, top, halfWidth * 2f));
        }

        // Lowest point of each crown above the ground, and the half width of a box that stays inside it there (the
        // drawn crowns: a cone of radius 2.4 from 1.85 up, a sphere of radius 2.6 squashed to 0.85 about 4.6), at scale 1.
        public const float ConiferCrownBottom = 1.85f, ConiferCrownHalfWidth = 1.5f;
        public const float BroadleafCrownBottom = 2.39f, BroadleafCrownHalfWidth = 1.6f;

        private float GroundAt(Vector2 p)
        {
            foreach (var b in layout.Blocks) if (b.Contains(p.X, p.Y)) return LotY;
            return hills.Count > 0 ? MathF.Max(GroundY, HillHeightAt(p)) : GroundY;
        }
    }
}
