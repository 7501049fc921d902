namespace Medivex.Engine.Ui;

/// <summary>
/// A container that groups the widgets below it into one drawing layer: the panel's <see cref="Widget.Depth"/>
/// orders it among its siblings in the enclosing panel, and the widgets inside are ordered by their own depth.
/// Its <see cref="Widget.Alpha"/> fades everything inside. With <see cref="Clipping"/> the contents are cut to
/// the panel's rectangle, for drawing and for hit testing. A panel draws nothing itself.
/// </summary>
public class Panel : Widget
{
    // Widgets (and nested panels) of this layer, sorted by depth then tree order at each layout.
    internal readonly List<Widget> items = new();

    public bool Clipping { get; set; }

    /// <summary>The widgets drawn in this layer, back to front (as of the last layout).</summary>
    public IReadOnlyList<Widget> DrawItems => items;

    internal void SortItems()
    {
        // Insertion sort: the order barely changes between frames, and List.Sort with a comparer allocates.
        for (int i = 1; i < items.Count; i++)
        {
            var w = items[i];
            int j = i - 1;
            while (j >= 0 && Compare(items[j], w) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = w;
        }
    }

    private static int Compare(Widget a, Widget b)
    {
        if (a.Depth != b.Depth) return a.Depth < b.Depth ? -1 : 1;
        return a.treeIndex.CompareTo(b.treeIndex);
    }
}
