using Medivex.Engine;

// A child process for the preference-store process tests (kills, quit signals, two copies on one folder).
//
//   Medivex.PrefsWriter <folder>          rewrites the store as fast as it can, each generation a consistent
//                                          set of keys, and prints each completed save's generation
//   Medivex.PrefsWriter game <folder>     runs a headless frame loop like the game: the folder is locked, a
//                                          value is stored every frame (written by the coalesced flush), quit
//                                          signals quit normally; prints "readonly" or "writer", then the
//                                          frame number of every frame once the first write reached the disk
Log.WriteToConsole = false;
if (args.Length == 2 && args[0] == "game") return RunGame(args[1]);

var store = new PreferenceStore(args[0]);
var padding = new string('x', 4096);
for (int generation = 1; ; generation++)
{
    for (int k = 0; k < 200; k++)
        store.SetString("key" + k, generation + ":" + padding);
    store.SetInt("generation", generation);
    store.Save();
    Console.WriteLine(generation);
    Console.Out.Flush();
}

static int RunGame(string folder)
{
    var store = Prefs.Open(folder);
    Console.WriteLine(store.IsReadOnly ? "readonly" : "writer");
    Console.Out.Flush();
    using var scene = new Scene();
    scene.CreateObject("Counter").AddComponent<FrameCounter>();
    // Real-time frames so the flush delay means what it means in the game.
    using var host = new HeadlessHost(scene, 1f / 200f);
    using var signals = QuitSignals.Install(host);
    while (!host.QuitRequested)
    {
        host.RunFrames(1);
        Thread.Sleep(5);
    }
    host.DeliverPendingQuit();
    return 0;
}

sealed class FrameCounter : Component
{
    private bool announced;

    protected override void Update()
    {
        int frame = Time.FrameCount;
        if (!announced && frame > 0 && (Prefs.Store.IsReadOnly || !Prefs.Store.IsDirty)) announced = true;
        Prefs.SetInt("frame", frame);
        if (announced) { Console.WriteLine(frame); Console.Out.Flush(); }
    }

    protected override void OnApplicationQuit() => Prefs.SetInt("quit", 1);
}
