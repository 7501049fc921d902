/*
 * Checks the map layout parser from three sides: one small valid map, a set of single-entry
 * corruptions of it, and the layouts loaded by id. The inline map is the shared base; each
 * corruption case swaps one piece of its text, parses the result and expects a MapLayoutException
 * that names the source and the faulty entry. Two more tests cover truncated JSON and an
 * unreadable path.
 */
using Medivex.World;

namespace Medivex.Tests.World;

public class MapLayoutTests
{
    /// <summary>
    /// The cases below find their text here literally, so changing spacing or values can break
    /// them. Entry order matters too: messages and assertions count from zero, which makes the
    /// SYRINGE entry site 2 and the fire entry site 4.
    /// </summary>
    private const string Valid = """
    {
     "name": "Test", "size": 1000, "wraps": false,
     "spawn": { "pos": [1.75, 0.6, 50], "yaw": 0 },
     "nodes": { "a": [0, 0], "b": [0, 200], "c": [200, 200] },
     "roads": [ { "name": "One", "from": "a", "to": "b", "lanes": 1 }, { "name": "Two", "from": "b", "to": "c", "lanes": 2 } ],
     "landmarks": [ { "kind": "hospital", "pos": [60, 100], "arrival": [20, 100] } ],
     "sites": [
      { "kind": "SICK", "pos": [12, 60], "tool": "MED_KIT" },
      { "kind": "ACCIDENT_INJURED", "pos": [-12, 120], "tool": "DEFIBRILLATOR", "closes": ["One"] },
      { "kind": "CRIME_INJURED", "pos": [100, 212], "tool": "SYRINGE" },
      { "kind": "FIRE_INJURED", "pos": [150, 188], "tool": "MED_KIT" },
      { "kind": "fire", "pos": [100, 230], "fires": [[100, 240]] }
     ]
    }
    """;

    [Fact]
    public void ValidLayoutLoads()
    {
        var layout = MapLayout.Parse(Valid, "test.json");
        Assert.Equal(3, layout.Nodes.Count);
        Assert.Equal(2, layout.Roads[1].Lanes);
        Assert.Equal(1, layout.Sites[0].MissionTypeValue);
        Assert.True(layout.Sites[4].IsFire);
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and a fragment of the expected message.
    /// Moving "b" to [0, 10] leaves road One, which starts at [0, 0], only 10 units long. Node "c"
    /// at x = 900 must fail although the size is 1000, so the bound is not the size itself. The
    /// last row removes the trailing comma as well, keeping the JSON valid so that the missing kind
    /// is what gets reported.
    /// </summary>
    [Theory]
    [InlineData("\"to\": \"b\", \"lanes\": 1", "\"to\": \"zz\", \"lanes\": 1", "road 0 (\"One\"): unknown node \"zz\"")]
    [InlineData("\"to\": \"c\", \"lanes\": 2", "\"to\": \"c\", \"lanes\": 3", "road 1 (\"Two\"): \"lanes\" must be 1 or 2")]
    [InlineData("\"tool\": \"SYRINGE\"", "\"tool\": \"HAMMER\"", "site 2: unknown tool \"HAMMER\"")]
    [InlineData("\"closes\": [\"One\"]", "\"closes\": [\"Nowhere\"]", "site 1: closes \"Nowhere\", but no road has that name")]
    [InlineData("\"kind\": \"CRIME_INJURED\"", "\"kind\": \"ROBBERY\"", "site 2: unknown kind \"ROBBERY\"")]
    [InlineData("\"fires\": [[100, 240]]", "\"fires\": []", "site 4: a fire site needs at least one fire point")]
    [InlineData("\"kind\": \"hospital\", \"pos\": [60, 100], \"arrival\": [20, 100]", "\"kind\": \"hospital\", \"pos\": [60, 100]", "the hospital needs an \"arrival\" point")]
    [InlineData("\"c\": [200, 200]", "\"c\": [200]", "node \"c\": expected 2 to 3 numbers, got 1")]
    [InlineData("\"c\": [200, 200]", "\"c\": [900, 200]", "node \"c\": lies outside the 1000-unit map")]
    [InlineData("\"b\": [0, 200]", "\"b\": [0, 10]", "is only 10 units long")]
    [InlineData("\"size\": 1000", "\"size\": \"big\"", "\"size\" must be a number")]
    [InlineData("{ \"kind\": \"SICK\", \"pos\": [12, 60], \"tool\": \"MED_KIT\" },", "", "no site of kind SICK")]
    public void BrokenDataIsRejectedWithTheEntryAndTheFault(string find, string replace, string expected)
    {
        // Replace returns the text unchanged when nothing matches, so this catches a stale row
        // before it parses the valid map.
        Assert.Contains(find, Valid);
        var broken = Valid.Replace(find, replace);
        // Throws accepts only this exact type, so an exception of another type escaping the parser
        // fails the test.
        var e = Assert.Throws<MapLayoutException>(() => MapLayout.Parse(broken, "test.json"));
        Assert.StartsWith("test.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MalformedJsonIsReportedAsSuch()
    {
        var e = Assert.Throws<MapLayoutException>(() => MapLayout.Parse("{ \"name\": ", "x.json"));
        Assert.StartsWith("x.json: not valid JSON", e.Message);
    }

    [Fact]
    public void MissingFileIsReportedByName()
    {
        var e = Assert.Throws<MapLayoutException>(() => MapLayout.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-map-8d1.json")));
        Assert.Contains("no-such-map-8d1.json: cannot read", e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ShippedLayoutsLoad(int mapId)
    {
        var layout = MapLayout.Load(mapId);
        Assert.NotEmpty(layout.Roads);
        // Map 0 must wrap and map 1 must not.
        Assert.Equal(mapId == 0, layout.Wraps);
        if (mapId == 0) Assert.Equal(4496f, layout.Size);
    }
}
