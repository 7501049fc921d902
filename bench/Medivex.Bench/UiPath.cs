using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Bench;

/// <summary>
/// Widgets found by a path of object names in the interface tree, "Map1Card/PlayButton": the first name anywhere
/// under the root, each next one among the active objects below the one before.
/// </summary>
public static class UiPath
{
    public static Widget? Find(UiRoot root, string path)
    {
        var parts = path.Split('/');
        var w = root.Find(parts[0]);
        for (int i = 1; i < parts.Length && w != null; i++) w = FindBelow(w.Transform, parts[i]);
        return w;
    }

    /// <summary>Clicks the widget at <paramref name="path"/>; false when it is missing, inactive or covered.</summary>
    public static bool Click(UiTestDriver ui, string path)
    {
        var w = Find(ui.Root, path);
        return w != null && w.SceneObject.ActiveInHierarchy && ui.Click(w);
    }

    private static Widget? FindBelow(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (!c.SceneObject.ActiveSelf) continue;
            if (c.SceneObject.Name == name) return c.SceneObject.GetComponent<Widget>();
            var deeper = FindBelow(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
