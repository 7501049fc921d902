using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// The scene's interface roots, for whoever draws the overlay and whoever feeds pointer input. Added to the
/// scene by the first <see cref="UiRoot"/>.
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    private readonly List<UiRoot> roots = new();

    public IReadOnlyList<UiRoot> Roots => roots;

    internal void Add(UiRoot root) { if (!roots.Contains(root)) roots.Add(root); }
    internal void Remove(UiRoot root) => roots.Remove(root);

    /// <summary>Sizes and draws every active root, in creation order.</summary>
    public void Draw(IUiPainter painter, int screenWidth, int screenHeight)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.IsActiveAndEnabled) continue;
            r.SetScreenSize(screenWidth, screenHeight);
            r.Draw(painter);
        }
    }

    /// <summary>Feeds one pointer's state to every active root (see <see cref="UiRoot.ProcessPointer(int, Vector2, bool, float)"/>).</summary>
    public void ProcessPointer(int pointerId, Vector2 screenPosition, bool isDown, float wheel = 0)
    {
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].IsActiveAndEnabled) roots[i].ProcessPointer(pointerId, screenPosition, isDown, wheel);
    }

    /// <summary>The pointer is gone (a finger lifted off the screen, the mouse left the window).</summary>
    public void CancelPointer(int pointerId)
    {
        for (int i = 0; i < roots.Count; i++) roots[i].CancelPointer(pointerId);
    }

    public bool IsOverWidget(Vector2 screenPosition)
    {
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].IsActiveAndEnabled && roots[i].IsOverWidget(screenPosition)) return true;
        return false;
    }

    public void Dispose() => roots.Clear();
}
