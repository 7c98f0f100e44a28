using System.Numerics;
using Skirmish.Engine.App;
using Skirmish.Engine.Input;
using Skirmish.Engine.Prefs;
using Skirmish.Engine.Rendering;

namespace Skirmish.Engine.Core;

/// <summary>
/// Everything one running game owns: its objects, behaviours, routines, clocks, random source, input,
/// screen, templates, scenes and engine systems. A host drives it one frame at a time with <see cref="RunFrame"/>.
/// </summary>
public sealed partial class World
{
    private readonly List<SceneObject> objects = new();
    private readonly List<WorldSystem> systems = new();
    private readonly Dictionary<Type, WorldSystem> systemsByType = new();

    /// <summary>Creates an empty world with a seed for its random source.</summary>
    public World(int seed = 0, ProfileStore? prefs = null)
    {
        Random = new RandomSource(seed);
        Routines = new RoutineScheduler(this);
        Templates = new TemplateRegistry();
        Scenes = new SceneRegistry();
        Prefs = prefs ?? ProfileStore.InMemory();
    }

    /// <summary>The clocks.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The one random source of the game.</summary>
    public RandomSource Random { get; }

    /// <summary>Input of the current frame (keys, mouse, touches, axes).</summary>
    public InputState Input { get; } = new();

    /// <summary>The drawing area's size.</summary>
    public Screen Screen { get; } = new();

    /// <summary>Platform and application services.</summary>
    public AppServices App { get; } = new();

    /// <summary>The persistent key/value store.</summary>
    public ProfileStore Prefs { get; set; }

    /// <summary>What the engine draws with; the null backend until a window host sets its own.</summary>
    public IGraphicsBackend Graphics { get; set; } = NullGraphics.Instance;

    /// <summary>The running timed routines.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Named object builders.</summary>
    public TemplateRegistry Templates { get; }

    /// <summary>Scene builders by build number.</summary>
    public SceneRegistry Scenes { get; }

    /// <summary>Every live object, roots and children, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => objects;

    /// <summary>Adds an engine system; one per type.</summary>
    public T AddSystem<T>(T system) where T : WorldSystem
    {
        if (systemsByType.ContainsKey(system.GetType())) throw new InvalidOperationException($"{system.GetType().Name} is already added.");
        system.World = this;
        systems.Add(system);
        systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        systemsByType[system.GetType()] = system;
        return system;
    }

    /// <summary>The system of that type, or null.</summary>
    public T? GetSystem<T>() where T : WorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The system of that type, created by make the first time it is asked for.</summary>
    public T GetOrAddSystem<T>(Func<T> make) where T : WorldSystem => GetSystem<T>() ?? AddSystem(make());

    /// <summary>The systems in hook order.</summary>
    public IReadOnlyList<WorldSystem> Systems => systems;

    /// <summary>Creates an empty root object.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default) =>
        NewObject(name, position);

    private SceneObject NewObject(string name, Vector3 position)
    {
        var o = new SceneObject(this, name);
        o.Transform.LocalPosition = position;
        return o;
    }

    internal void Register(SceneObject obj) => objects.Add(obj);
}
