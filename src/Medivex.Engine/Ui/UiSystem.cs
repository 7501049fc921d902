using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// The scene's interface roots. Added to the scene by the first <see cref="UiRoot"/>; it registers the window
/// overlay that draws them and, after each frame's LateUpdate, feeds them the pointer from the scene's input
/// devices: the mouse (button 0, wheel) as pointer 0 and further touches by finger id. Fake input at the
/// device layer therefore clicks widgets like a player would.
/// </summary>
public sealed class UiSystem : ISceneSystem
{
    private readonly List<UiRoot> roots = new();
    private readonly Backend.RaylibUiOverlay overlay;
    private readonly Scene scene;

    internal UiSystem(Scene scene)
    {
        this.scene = scene;
        overlay = new Backend.RaylibUiOverlay(this);
        RenderWorld.Of(scene).AddOverlay(overlay);
    }

    /// <summary>When true (default), pointers are read from the scene's <see cref="InputDevices"/> each frame.</summary>
    public bool FeedFromInputDevices { get; set; } = true;

    void ISceneSystem.OnLateFrame()
    {
        if (!FeedFromInputDevices || roots.Count == 0) return;
        var devices = scene.GetSystem<InputDevices>();
        if (devices == null) return;
        ProcessPointer(0, devices.MousePosition, devices.GetMouseButton(0), devices.MouseWheel);
        for (int i = 0; i < devices.TouchCount; i++)
        {
            var t = devices.GetTouch(i);
            if (t.FingerId <= 0 || t.FingerId >= UiRoot.MaxPointers - 1) continue; // 0 is the mouse; the last id is the test driver's
            if (t.Phase == TouchPhase.Ended) { ProcessPointer(t.FingerId, t.Position, false); CancelPointer(t.FingerId); }
            else ProcessPointer(t.FingerId, t.Position, true);
        }
    }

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

    public void Dispose()
    {
        roots.Clear();
        RenderWorld.Of(scene).RemoveOverlay(overlay);
        overlay.Dispose();
    }
}
