namespace Skirmish.Engine.Core;

// Scenes by build number: loading replaces every object not kept across scene loads.
public sealed partial class World
{
    private int? requestedScene;

    /// <summary>The build number of the scene loaded last, or -1 before any.</summary>
    public int CurrentScene { get; private set; } = -1;

    /// <summary>Raised after a scene has been built, with its build number.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Asks for a scene to load at the end of this frame (step 10). An unknown build number is logged and ignored.</summary>
    public void LoadScene(int buildNumber)
    {
        if (!Scenes.Contains(buildNumber))
        {
            Log.Error($"No scene with build number {buildNumber}.");
            return;
        }
        requestedScene = buildNumber;
    }

    /// <summary>True while a scene load has been asked for and not yet done.</summary>
    public bool IsSceneLoadPending => requestedScene != null;

    /// <summary>Loads a scene at once (hosts use this for the first scene; tests for set-up).</summary>
    public void LoadSceneNow(int buildNumber)
    {
        if (!Scenes.TryGet(buildNumber, out var scene))
        {
            Log.Error($"No scene with build number {buildNumber}.");
            return;
        }
        requestedScene = null;
        foreach (var root in objects.ToArray())
            if (root.Parent == null && !root.SurvivesSceneLoad && !root.IsDestroyed) DestroyTree(root);
        // Objects queued for destruction go with the old scene too.
        ProcessDestroyQueue();
        objects.RemoveAll(o => o.IsDestroyed);
        CurrentScene = buildNumber;
        BeginBuild();
        try { scene.Build(this); }
        catch (Exception e) { Log.Error($"Building scene {buildNumber} ({scene.Name}) failed: {e}"); }
        finally { EndBuild(); }
        Log.Info($"Scene {buildNumber} ({scene.Name}) loaded.");
        foreach (var s in systems)
        {
            try { s.OnSceneLoaded(buildNumber); }
            catch (Exception e) { Log.Error($"{s.GetType().Name}.OnSceneLoaded failed: {e}"); }
        }
        if (SceneLoaded != null)
            foreach (Action<int> handler in SceneLoaded.GetInvocationList())
            {
                try { handler(buildNumber); }
                catch (Exception e) { Log.Error($"A scene-loaded handler failed: {e}"); }
            }
    }

    private void ProcessSceneLoad()
    {
        if (requestedScene is int n) LoadSceneNow(n);
    }
}

/// <summary>A scene: a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildNumber, string Name, Action<World> Build);

/// <summary>Scene builders by build number (0 is the menu, 1.. the maps).</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, SceneDefinition> scenes = new();

    /// <summary>Registers (or replaces) the scene with a build number.</summary>
    public void Register(int buildNumber, string name, Action<World> build) => scenes[buildNumber] = new SceneDefinition(buildNumber, name, build);

    /// <summary>True when a scene has that build number.</summary>
    public bool Contains(int buildNumber) => scenes.ContainsKey(buildNumber);

    /// <summary>The scene with a build number.</summary>
    public bool TryGet(int buildNumber, out SceneDefinition scene) => scenes.TryGetValue(buildNumber, out scene!);

    /// <summary>Number of registered scenes.</summary>
    public int Count => scenes.Count;
}
