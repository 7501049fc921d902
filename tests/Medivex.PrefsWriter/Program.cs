using Medivex.Engine;

// Usage: Medivex.PrefsWriter <folder>
// Rewrites the store as fast as it can, each generation a consistent set of keys, and reports
// each completed save on standard output so the test knows when to kill it.
Log.WriteToConsole = false;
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
