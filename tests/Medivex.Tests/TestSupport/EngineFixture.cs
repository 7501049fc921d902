using Medivex.Engine;

namespace Medivex.Tests;

/// <summary>
/// A fresh scene on a headless host with its own preference store in a temp folder.
/// Dispose tears the scene down (clearing every singleton registration) and deletes the folder.
/// </summary>
public class EngineFixture : IDisposable
{
    public EngineFixture(float frameSeconds = 1f / 60f)
    {
        Temp = new TempFolder();
        DataFolder.Override = Temp.Path;
        Prefs.Open(Temp.Path);
        Log.WriteToConsole = false;
        Scene = new Scene();
        Host = new HeadlessHost(Scene, frameSeconds);
    }

    public TempFolder Temp { get; }
    public Scene Scene { get; }
    public HeadlessHost Host { get; }

    public SceneObject Create(string name, Transform? parent = null) => Scene.CreateObject(name, parent);

    public virtual void Dispose()
    {
        Host.Dispose();
        Scene.Dispose();
        Prefs.Close();
        DataFolder.Override = null;
        Temp.Dispose();
    }
}
