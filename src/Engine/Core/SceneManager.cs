namespace Engine;

/// <summary>The active scene, scene replacement and the nodes that survive it.</summary>
public static class SceneManager
{
    /// <summary>The scene new root nodes go to.</summary>
    public static Scene ActiveScene => World.Current.ActiveScene;

    /// <summary>The scene that holds nodes kept across scene loads.</summary>
    public static Scene PersistentScene => World.Current.PersistentScene;

    /// <summary>Raised after a scene replaced the previous one.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }

    /// <summary>Keeps a root node (with its subtree) across scene loads.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        var root = node.Transform.Root.Node;
        root.Scene?.RemoveRoot(root);
        PersistentScene.AddRoot(root);
    }

    /// <summary>Replaces the active scene with a new empty one, destroying every node not kept across loads.</summary>
    public static Scene LoadScene(string name)
    {
        var w = World.Current;
        var old = w.ActiveScene;
        foreach (var r in old.RootNodes.ToArray()) r.DestroyImmediate();
        w.ActiveScene = new Scene(name);
        w.RaiseSceneLoaded(w.ActiveScene);
        return w.ActiveScene;
    }

    /// <summary>Finds a node by slash path in the active scene, then among the kept nodes.</summary>
    public static Node? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    /// <summary>Every node of the active scene and the kept nodes, depth-first.</summary>
    public static IEnumerable<Node> AllNodes() => ActiveScene.Walk().Concat(PersistentScene.Walk());
}
