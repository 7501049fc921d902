/*
 * Turns one map's JSON into a checked MapLayout. Load builds the path from the map number,
 * LoadFile reads the text, and Parse opens the JSON document and hands its root to the private
 * Reader. Reader takes the sections in a fixed order because later ones look back: roads need the
 * nodes, and sites check the streets they close against the roads. The first broken rule throws,
 * so a caller gets a whole layout or none. The records carry the parsed values plus a few results
 * worked out from them on demand.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Medivex.Core;
using Medivex.Engine;

namespace Medivex.World;

/// <summary>A layout file that cannot be used; the message names the file, the entry and what is wrong.</summary>
public sealed class MapLayoutException(string message) : Exception(message);

/// <summary>A point of the road graph: world x and z, and the road surface height there (0 unless given).</summary>
public sealed record MapNode(string Name, float X, float Z, float Y)
{
    /// <summary>
    /// The constructor takes the height last, matching the file's [x, z, height] order, so the
    /// parts are reordered here: a node written as [10, 20, 3] stands at (10, 3, 20).
    /// </summary>
    public Vector3 Position => new(X, Y, Z);
    /// <summary>
    /// The Y of this vector holds world z. Reader measures road length with it, so a height
    /// difference between the ends does not count.
    /// </summary>
    public Vector2 Flat => new(X, Z);
}

/// <summary>
/// A street between two nodes: <see cref="Lanes"/> lanes in each direction (1 = a two-lane road, 2 = a
/// four-lane road), up to two curve control points (x, z; their height follows the end points), and whether it
/// is a bridge (a deck with railings and piers over whatever lies below).
/// </summary>
public sealed record MapRoad(int Index, string Name, string From, string To, int Lanes, Vector2[] Via, bool Bridge);

/// <summary>A rectangle between streets (x0..x1, z0..z1, corners on street centrelines) and what it holds.</summary>
public sealed record MapBlock(float X0, float Z0, float X1, float Z1, string Use, int Seed)
{
    /// <summary>
    /// Reader accepts a block's "use" only if it matches an entry here exactly, case included, and
    /// prints this list in its error. A new use must be added here before a file can name it.
    /// </summary>
    public static readonly string[] Uses = ["downtown", "commercial", "residential", "industrial", "park", "plaza", "hospital", "fireStation", "fuel"];
    /// <summary>
    /// As in MapNode.Flat, Y holds world z: a block over x 0..40 and z 100..160 gives (20, 130).
    /// </summary>
    public Vector2 Centre => new((X0 + X1) * 0.5f, (Z0 + Z1) * 0.5f);
    /// <summary>
    /// The comparisons are strict, so a point on the border shared by two blocks lies in neither.
    /// They rely on X0 &lt; X1 and Z0 &lt; Z1, which Reader enforces.
    /// </summary>
    public bool Contains(float x, float z) => x > X0 && x < X1 && z > Z0 && z < Z1;
}

/// <summary>A body of water: a rectangle with its surface height and its depth below the surface.</summary>
public sealed record MapWater(string Name, float X0, float Z0, float X1, float Z1, float Level, float Depth)
{
    /// <summary>
    /// A positive margin widens the rectangle on all four sides and a negative one narrows it; the
    /// edge itself stays outside. For x 0..10 with margin 2, x = 11 is inside and x = 12 is not.
    /// </summary>
    public bool Contains(float x, float z, float margin = 0f) => x > X0 - margin && x < X1 + margin && z > Z0 - margin && z < Z1 + margin;
}

/// <summary>The hospital, the fire station or the fuel station: where it stands and which way its front faces (yaw, degrees).</summary>
public sealed record MapLandmark(string Kind, string Name, Vector2 Position, float Yaw, Vector2? Arrival);

/// <summary>
/// A place where a job happens. Ambulance sites have a <see cref="Kind"/> named after the job type and a
/// tool; fire sites have the kind "fire" and fire points.
/// </summary>
public sealed record MapSite(int Index, string Kind, string Name, Vector2 Position, float Yaw, FPSToolType Tool, string[] Closes, Vector2[] Fires)
{
    /// <summary>
    /// Reader compares a site's kind with this to choose between the fire fields and the job
    /// fields. It must stay out of MissionTypeNames, or MissionTypeValue would stop giving −1 for
    /// fires.
    /// </summary>
    public const string FireKind = "fire";

    /// <summary>Job types by their numeric value: ACCIDENT_INJURED 0, SICK 1, CRIME_INJURED 2, FIRE_INJURED 3.</summary>
    public static readonly string[] MissionTypeNames = ["ACCIDENT_INJURED", "SICK", "CRIME_INJURED", "FIRE_INJURED"];

    /// <summary>
    /// Tells which arrays are filled: a parsed fire site has at least one entry in Fires, no Closes
    /// and the tool NONE, while a job site has a real tool and an empty Fires.
    /// </summary>
    public bool IsFire => Kind == FireKind;

    /// <summary>The job type's numeric value (0..3), or −1 for a fire site.</summary>
    public int MissionTypeValue => Array.IndexOf(MissionTypeNames, Kind);
}

/// <summary>Trees scattered over the land outside <see cref="KeepOut"/> (x0, z0, x1, z1), away from roads and water.</summary>
public sealed record MapForest(int Seed, int Count, Vector4 KeepOut);

/// <summary>
/// One map as data: the road graph, the blocks between streets, water, landmarks, job sites, forest, the
/// vehicle spawn pose and the look (ground and sky colours, fog distances). Loaded from
/// <c>assets/maps/mapN.json</c>; <see cref="Parse"/> checks everything it reads and throws
/// <see cref="MapLayoutException"/> with the file, entry and field at fault.
/// </summary>
public sealed class MapLayout
{
    public string Name { get; init; } = "";
    /// <summary>Edge length of the square world, centred on the origin, world units.</summary>
    public float Size { get; init; }
    /// <summary>Leaving one edge brings the player in at the opposite one.</summary>
    public bool Wraps { get; init; }
    public Color GroundColor { get; init; }
    public Color SkyColor { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    /// <summary>
    /// Stored as x, y, z, the order of the file's "spawn" position, unlike nodes, which put the
    /// height last.
    /// </summary>
    public Vector3 SpawnPosition { get; init; }
    public float SpawnYaw { get; init; }
    /// <summary>
    /// Keyed by node name, case-sensitive, and holding the same MapNode objects as NodeList. After
    /// Parse, each road's From and To are keys here, so they can be looked up directly.
    /// </summary>
    public IReadOnlyDictionary<string, MapNode> Nodes { get; init; } = new Dictionary<string, MapNode>();
    /// <summary>Nodes in file order (dictionary order is not something to rely on).</summary>
    public IReadOnlyList<MapNode> NodeList { get; init; } = [];
    /// <summary>
    /// In file order; a parsed road's Index is its position in this list. There is at least one
    /// road.
    /// </summary>
    public IReadOnlyList<MapRoad> Roads { get; init; } = [];
    public IReadOnlyList<MapBlock> Blocks { get; init; } = [];
    public IReadOnlyList<MapWater> Water { get; init; } = [];
    public IReadOnlyList<MapLandmark> Landmarks { get; init; } = [];
    /// <summary>
    /// In file order with Index equal to the position, fire and job sites counted together. After
    /// Parse there is at least one site for each name in MissionTypeNames.
    /// </summary>
    public IReadOnlyList<MapSite> Sites { get; init; } = [];
    /// <summary>
    /// Null when the file has no "forest" entry, so callers must test it before use.
    /// </summary>
    public MapForest? Forest { get; init; }

    /// <summary>
    /// The map runs from −HalfSize to +HalfSize in x and z: a Size of 1000 gives −500..500.
    /// </summary>
    public float HalfSize => Size * 0.5f;

    /// <summary>
    /// Returns the first landmark of that kind in file order, or null if there is none. On a parsed
    /// layout only "hospital" is sure to be found; the fire and fuel stations are optional.
    /// </summary>
    public MapLandmark? Landmark(string kind)
    {
        // Indexed: the minimap asks every frame, and a foreach over the interface would box its enumerator.
        var list = Landmarks;
        for (int i = 0; i < list.Count; i++) if (list[i].Kind == kind) return list[i];
        return null;
    }

    /// <summary>The layout file of map <paramref name="mapId"/> beside the program (assets/maps/mapN.json).</summary>
    public static string PathOf(int mapId) => System.IO.Path.Combine(AppContext.BaseDirectory, "assets", "maps", $"map{mapId}.json");

    /// <summary>Loads map <paramref name="mapId"/>'s layout file from beside the program.</summary>
    public static MapLayout Load(int mapId) => LoadFile(PathOf(mapId));

    public static MapLayout LoadFile(string path)
    {
        string text;
        // A missing file or folder raises a kind of IOException, so it is reported like other read
        // failures. Exceptions outside the two named types pass through unchanged.
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MapLayoutException($"{System.IO.Path.GetFileName(path)}: cannot read the layout file ({e.Message})");
        }
        // Only the file name goes along as the source, so messages begin with "map1.json", for
        // instance, and not the whole path.
        return Parse(text, System.IO.Path.GetFileName(path));
    }

    /// <summary>Reads a layout from JSON text; <paramref name="source"/> names it in error messages.</summary>
    public static MapLayout Parse(string json, string source = "layout")
    {
        JsonDocument doc;
        // Comments and trailing commas are tolerated in layout files. Other syntax errors are
        // rethrown as MapLayoutException, so callers handle one type for bad syntax and bad
        // content.
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new MapLayoutException($"{source}: not valid JSON ({e.Message})"); }
        // JsonElements stop being usable once the document is disposed, so Read must copy out
        // strings and numbers and never keep an element in the layout.
        using (doc) return new Reader(source).Read(doc.RootElement);
    }

    private sealed class Reader(string source)
    {
        /// <summary>
        /// Returns the exception instead of throwing it. Callers write "throw Fail(...)", which
        /// shows the compiler that the path ends there and also works inside an expression, as in
        /// Str. A message looks like "map1.json: size: must be above 0 (got 0)".
        /// </summary>
        private MapLayoutException Fail(string where, string what) => new($"{source}: {where}: {what}");

        public MapLayout Read(JsonElement root)
        {
            // Must come first: TryGetProperty throws InvalidOperationException on anything but an
            // object, and the optional sections below call it on the root directly.
            if (root.ValueKind != JsonValueKind.Object) throw Fail("top level", "expected an object");
            string name = Str(root, "name", "top level", required: false) ?? "";
            float size = Num(root, "size", "top level");
            if (!(size > 0)) throw Fail("size", $"must be above 0 (got {Fmt(size)})");
            bool wraps = Bool(root, "wraps", false);

            var nodes = new Dictionary<string, MapNode>();
            var nodeList = new List<MapNode>();
            var nodesEl = Obj(root, "nodes", "top level");
            foreach (var p in nodesEl.EnumerateObject())
            {
                string where = $"node \"{p.Name}\"";
                // Two numbers are x and z; a third is the road surface height, which is 0 when
                // left out.
                var v = Floats(p.Value, where, 2, 3);
                var node = new MapNode(p.Name, v[0], v[1], v.Length > 2 ? v[2] : 0f);
                // JSON text may repeat a key and EnumerateObject yields both entries, so the
                // second is caught here rather than silently replacing the first.
                if (!nodes.TryAdd(p.Name, node)) throw Fail(where, "defined twice");
                nodeList.Add(node);
            }
            if (nodes.Count == 0) throw Fail("nodes", "the road graph has no nodes");

            var roads = new List<MapRoad>();
            int ri = 0;
            foreach (var r in Arr(root, "roads", "top level").EnumerateArray())
            {
                // The name is read before the object check so that later messages can quote it.
                // The ValueKind test keeps Str from being called on a non-object, which the check
                // two lines down reports.
                string rname = r.ValueKind == JsonValueKind.Object ? Str(r, "name", $"road {ri}", required: false) ?? "" : "";
                string where = $"road {ri} (\"{rname}\")";
                if (r.ValueKind != JsonValueKind.Object) throw Fail($"road {ri}", "expected an object");
                string from = Str(r, "from", where)!, to = Str(r, "to", where)!;
                // These two checks are what make the nodes[from] and nodes[to] lookups further
                // down certain to succeed.
                if (!nodes.ContainsKey(from)) throw Fail(where, $"unknown node \"{from}\" in \"from\"");
                if (!nodes.ContainsKey(to)) throw Fail(where, $"unknown node \"{to}\" in \"to\"");
                if (from == to) throw Fail(where, "starts and ends at the same node");
                float lanesF = Num(r, "lanes", where);
                int lanes = (int)lanesF;
                // The cast drops any fraction, so comparing back finds it: 1.5 becomes 1, which
                // differs and is refused, while 2.0 passes.
                if (lanes != lanesF || lanes < 1 || lanes > 2) throw Fail(where, $"\"lanes\" must be 1 or 2 per direction (got {Fmt(lanesF)})");
                var via = new List<Vector2>();
                if (r.TryGetProperty("via", out var viaEl))
                {
                    if (viaEl.ValueKind != JsonValueKind.Array) throw Fail(where, "\"via\" must be a list of [x, z] points");
                    foreach (var pt in viaEl.EnumerateArray())
                    {
                        var v = Floats(pt, where + " via point", 2, 2);
                        via.Add(new Vector2(v[0], v[1]));
                    }
                    if (via.Count > 2) throw Fail(where, $"\"via\" takes at most 2 control points (got {via.Count})");
                }
                var a = nodes[from].Flat; var b = nodes[to].Flat;
                // Measures the straight line between the ends over the ground, ignoring curve
                // points. Nodes at (0, 0) and (12, 16) are exactly 20 apart and pass.
                if (Vector2.Distance(a, b) < 20f) throw Fail(where, $"is only {Fmt(Vector2.Distance(a, b))} units long; roads need at least 20");
                roads.Add(new MapRoad(ri, rname, from, to, lanes, via.ToArray(), Bool(r, "bridge", false)));
                ri++;
            }
            if (roads.Count == 0) throw Fail("roads", "the road graph has no roads");
            var seen = new HashSet<(string, string)>();
            foreach (var r in roads)
            {
                // Putting the two names in ordinal order makes the key independent of direction: A
                // to B and B to A both give (A, B).
                var key = string.CompareOrdinal(r.From, r.To) < 0 ? (r.From, r.To) : (r.To, r.From);
                // A road with control points may join two nodes that an earlier road already
                // joins, since its curve sets it apart.
                if (!seen.Add(key) && r.Via.Length == 0) throw Fail($"road {r.Index} (\"{r.Name}\")", $"a second straight road between \"{r.From}\" and \"{r.To}\"");
            }

            var blocks = new List<MapBlock>();
            int bi = 0;
            // Blocks are optional; without the entry the list stays empty.
            if (root.TryGetProperty("blocks", out var blocksEl))
                foreach (var b in blocksEl.EnumerateArray())
                {
                    string where = $"block {bi}";
                    float x0 = Num(b, "x0", where), z0 = Num(b, "z0", where), x1 = Num(b, "x1", where), z1 = Num(b, "z1", where);
                    if (!(x1 > x0) || !(z1 > z0)) throw Fail(where, "x1 must be above x0 and z1 above z0");
                    string use = Str(b, "use", where)!;
                    if (Array.IndexOf(MapBlock.Uses, use) < 0) throw Fail(where, $"unknown use \"{use}\" (one of {string.Join(", ", MapBlock.Uses)})");
                    // Without a usable "seed" the block's position supplies one: block 0 gets 0
                    // and block 3 gets 23757. Inserting or moving a block therefore changes the
                    // default seeds of the blocks whose positions shift, unless they state their
                    // own.
                    int seed = b.TryGetProperty("seed", out var s) && s.TryGetInt32(out int sv) ? sv : bi * 7919;
                    blocks.Add(new MapBlock(x0, z0, x1, z1, use, seed));
                    bi++;
                }

            var water = new List<MapWater>();
            int wi = 0;
            if (root.TryGetProperty("water", out var waterEl))
                foreach (var w in waterEl.EnumerateArray())
                {
                    string where = $"water {wi}";
                    float x0 = Num(w, "x0", where), z0 = Num(w, "z0", where), x1 = Num(w, "x1", where), z1 = Num(w, "z1", where);
                    if (!(x1 > x0) || !(z1 > z0)) throw Fail(where, "x1 must be above x0 and z1 above z0");
                    float depth = Num(w, "depth", where);
                    if (!(depth > 0)) throw Fail(where, "depth must be above 0");
                    // An unnamed body of water takes its error label as its name, such as "water
                    // 0".
                    water.Add(new MapWater(Str(w, "name", where, required: false) ?? where, x0, z0, x1, z1, Num(w, "level", where), depth));
                    wi++;
                }

            var landmarks = new List<MapLandmark>();
            int li = 0;
            foreach (var l in Arr(root, "landmarks", "top level").EnumerateArray())
            {
                string where = $"landmark {li}";
                string kind = Str(l, "kind", where)!;
                if (kind is not ("hospital" or "fireStation" or "fuel")) throw Fail(where, $"unknown kind \"{kind}\" (hospital, fireStation or fuel)");
                var pos = Floats(Prop(l, "pos", where), where + " pos", 2, 2);
                Vector2? arrival = null;
                if (l.TryGetProperty("arrival", out var arr)) { var a = Floats(arr, where + " arrival", 2, 2); arrival = new Vector2(a[0], a[1]); }
                // "arrival" is optional for the other kinds and stays null there, so code handling
                // landmarks in general must allow for null.
                if (kind == "hospital" && arrival == null) throw Fail(where, "the hospital needs an \"arrival\" point");
                landmarks.Add(new MapLandmark(kind, Str(l, "name", where, required: false) ?? kind, new Vector2(pos[0], pos[1]), OptNum(l, "yaw", 0f), arrival));
                li++;
            }
            // Guarantees that Landmark("hospital") is not null on a parsed layout.
            if (landmarks.Find(l => l.Kind == "hospital") == null) throw Fail("landmarks", "the map has no hospital");

            var sites = new List<MapSite>();
            int si = 0;
            foreach (var s in Arr(root, "sites", "top level").EnumerateArray())
            {
                string where = $"site {si}";
                string kind = Str(s, "kind", where)!;
                var pos = Floats(Prop(s, "pos", where), where + " pos", 2, 2);
                float yaw = OptNum(s, "yaw", 0f);
                // An unnamed site is named after its kind and position, for example "fire 2".
                string sname = Str(s, "name", where, required: false) ?? $"{kind} {si}";
                if (kind == MapSite.FireKind)
                {
                    var fires = new List<Vector2>();
                    if (s.TryGetProperty("fires", out var fe))
                        foreach (var f in fe.EnumerateArray()) { var v = Floats(f, where + " fire", 2, 2); fires.Add(new Vector2(v[0], v[1])); }
                    if (fires.Count == 0) throw Fail(where, "a fire site needs at least one fire point in \"fires\"");
                    sites.Add(new MapSite(si, kind, sname, new Vector2(pos[0], pos[1]), yaw, FPSToolType.NONE, [], fires.ToArray()));
                }
                else
                {
                    if (Array.IndexOf(MapSite.MissionTypeNames, kind) < 0)
                        throw Fail(where, $"unknown kind \"{kind}\" ({string.Join(", ", MapSite.MissionTypeNames)} or fire)");
                    string toolName = Str(s, "tool", where)!;
                    // The match is case-sensitive. NONE and STRETCHER are real members and would
                    // parse, so they are excluded by name. TryParse also accepts numeric text for
                    // values that no member has, which is why IsDefined is needed.
                    if (!Enum.TryParse<FPSToolType>(toolName, false, out var tool) || tool is FPSToolType.NONE or FPSToolType.STRETCHER || !Enum.IsDefined(tool))
                        throw Fail(where, $"unknown tool \"{toolName}\" (MED_KIT, DEFIBRILLATOR or SYRINGE)");
                    var closes = new List<string>();
                    if (s.TryGetProperty("closes", out var ce))
                        foreach (var c in ce.EnumerateArray())
                        {
                            string road = c.GetString() ?? "";
                            // Closures are kept as road names, not indices, and roads may share a
                            // name, so one entry can stand for several road pieces. This lookup
                            // needs the roads to be read already.
                            if (roads.Find(r => r.Name == road) == null) throw Fail(where, $"closes \"{road}\", but no road has that name");
                            closes.Add(road);
                        }
                    sites.Add(new MapSite(si, kind, sname, new Vector2(pos[0], pos[1]), yaw, tool, closes.ToArray(), []));
                }
                si++;
            }
            // Fire is not among these names, so a map without fire sites still loads.
            foreach (var kindName in MapSite.MissionTypeNames)
                if (sites.Find(x => x.Kind == kindName) == null) throw Fail("sites", $"no site of kind {kindName}; every job type needs one");

            MapForest? forest = null;
            if (root.TryGetProperty("forest", out var fo))
            {
                // Without "keepOut" the rectangle is all zeros, which has no area and so keeps
                // nothing out.
                var ko = fo.TryGetProperty("keepOut", out var k) ? Floats(k, "forest keepOut", 4, 4) : [0, 0, 0, 0];
                // The casts cut fractions off toward zero, so a count of 12.9 becomes 12. "count"
                // is required, while "seed" falls back to 1.
                forest = new MapForest((int)OptNum(fo, "seed", 1), (int)Num(fo, "count", "forest"), new Vector4(ko[0], ko[1], ko[2], ko[3]));
            }

            var spawnEl = Obj(root, "spawn", "top level");
            // All three numbers are required here, in the order x, y, z.
            var sp = Floats(Prop(spawnEl, "pos", "spawn"), "spawn pos", 3, 3);
            float fogStart = 300, fogEnd = 1200;
            if (root.TryGetProperty("fog", out var fog)) { var f = Floats(fog, "fog", 2, 2); fogStart = f[0]; fogEnd = f[1]; }
            // Runs on the defaults as well as on given values. Equal distances fail too: [500,
            // 500] throws, so FogEnd − FogStart is always above 0 on a parsed layout.
            if (!(fogEnd > fogStart)) throw Fail("fog", "the fog must end farther than it starts");

            float h = size * 0.5f;
            // The map is centred on the origin, so half the size bounds each axis. The 0.01 slack
            // lets nodes on the edge survive rounding: with size 1000, x = 500 passes and x = 501
            // throws.
            foreach (var n in nodeList)
                if (MathF.Abs(n.X) > h + 0.01f || MathF.Abs(n.Z) > h + 0.01f) throw Fail($"node \"{n.Name}\"", $"lies outside the {Fmt(size)}-unit map");

            // The colours and the spawn yaw are read while this object is being filled, so a bad
            // colour still throws before the caller sees a layout.
            return new MapLayout
            {
                Name = name,
                Size = size,
                Wraps = wraps,
                GroundColor = HexColor(root, "ground", new Color(0.5f, 0.64f, 0.36f)),
                SkyColor = HexColor(root, "sky", new Color(0.61f, 0.78f, 0.94f)),
                FogStart = fogStart,
                FogEnd = fogEnd,
                SpawnPosition = new Vector3(sp[0], sp[1], sp[2]),
                SpawnYaw = OptNum(spawnEl, "yaw", 0f),
                Nodes = nodes,
                NodeList = nodeList,
                Roads = roads,
                Blocks = blocks,
                Water = water,
                Landmarks = landmarks,
                Sites = sites,
                Forest = forest,
            };
        }

        /// <summary>
        /// The base of the required reads. The object test turns what would be an
        /// InvalidOperationException into a message naming the entry. A JSON null counts as
        /// present, and the caller's own type check has to refuse it.
        /// </summary>
        private JsonElement Prop(JsonElement e, string name, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
            if (!e.TryGetProperty(name, out var v)) throw Fail(where, $"missing \"{name}\"");
            return v;
        }

        private JsonElement Obj(JsonElement e, string name, string where)
        {
            var v = Prop(e, name, where);
            if (v.ValueKind != JsonValueKind.Object) throw Fail(where, $"\"{name}\" must be an object");
            return v;
        }

        private JsonElement Arr(JsonElement e, string name, string where)
        {
            var v = Prop(e, name, where);
            if (v.ValueKind != JsonValueKind.Array) throw Fail(where, $"\"{name}\" must be a list");
            return v;
        }

        /// <summary>
        /// Returns null only when the entry is absent and not required, which is why callers put
        /// "!" after required reads. An optional entry that is present but not text still throws.
        /// </summary>
        private string? Str(JsonElement e, string name, string where, bool required = true)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(where, "expected an object");
            if (!e.TryGetProperty(name, out var v)) return required ? throw Fail(where, $"missing \"{name}\"") : null;
            if (v.ValueKind != JsonValueKind.String) throw Fail(where, $"\"{name}\" must be text");
            return v.GetString();
        }

        private float Num(JsonElement e, string name, string where)
        {
            var v = Prop(e, name, where);
            if (v.ValueKind != JsonValueKind.Number) throw Fail(where, $"\"{name}\" must be a number");
            float f = v.GetSingle();
            // A number too large for a float, such as 1e50, is read as infinity instead of
            // failing, so it is stopped here.
            if (!float.IsFinite(f)) throw Fail(where, $"\"{name}\" is not a finite number");
            return f;
        }

        /// <summary>
        /// For entries that may be left out; the fallback is used when the name is missing or its
        /// value is not a JSON number. The element must be an object.
        /// </summary>
        private float OptNum(JsonElement e, string name, float fallback)
            => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;

        /// <summary>
        /// The fallback applies only when the name is missing; a value that is present counts as
        /// true only if it is the JSON literal true.
        /// </summary>
        private static bool Bool(JsonElement e, string name, bool fallback)
            => e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.True : fallback;

        /// <summary>
        /// The length is checked before anything is read, so callers can index up to min − 1
        /// without a test. Only a caller with min below max, such as the node reader, needs to look
        /// at Length.
        /// </summary>
        private float[] Floats(JsonElement e, string where, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(where, "expected a list of numbers");
            int n = e.GetArrayLength();
            if (n < min || n > max) throw Fail(where, min == max ? $"expected {min} numbers, got {n}" : $"expected {min} to {max} numbers, got {n}");
            var r = new float[n];
            int i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Fail(where, $"entry {i} is not a number");
                r[i++] = x.GetSingle();
            }
            return r;
        }

        private Color HexColor(JsonElement root, string name, Color fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            string s = v.GetString() ?? "";
            // The length test is needed because short text also parses: "FFF" would be read as
            // 000FFF, a blue-green instead of white.
            if (s.Length != 6 || !int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                throw Fail(name, $"\"{s}\" is not a six-digit hexadecimal colour");
            // Red is in the top byte, green in the middle and blue in the lowest, each scaled to
            // 0..1: "FF8000" gives 255, 128, 0 and so about (1, 0.5, 0).
            return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        }

        /// <summary>
        /// Keeps at most two decimals and writes a point whatever the system's language, so 12.5
        /// shows as "12.5" and 20 as "20".
        /// </summary>
        private static string Fmt(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);
    }
}
