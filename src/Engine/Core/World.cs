namespace Engine;

/// <summary>All per-run engine state: scenes, components, routines, pending destroys. Replaced whole by <see cref="EngineLoop.Reset"/>.</summary>
internal sealed class World
{
    public static World Current { get; set; } = new();

    public World()
    {
        ActiveScene = new Scene("Main");
        PersistentScene = new Scene("DontDestroyOnLoad");
    }

    public Scene ActiveScene { get; set; }
    public Scene PersistentScene { get; }
    public ComponentRegistry Components { get; } = new();
    public RoutineScheduler Routines { get; } = new();
    public DestroyQueue Destroys { get; } = new();
    public event Action<Scene>? SceneLoaded;

    public void RaiseSceneLoaded(Scene s) => SceneLoaded?.Invoke(s);
}
