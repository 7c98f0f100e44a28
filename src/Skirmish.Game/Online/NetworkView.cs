using System.Collections.Concurrent;
using System.Reflection;
using Skirmish.Engine.Core;
using Skirmish.Net.Client;

namespace Skirmish.Game.Online;

/// <summary>Marks an operation other devices may call by name on the object's network view; nothing else is callable.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute { }

/// <summary>
/// A networked object's link to its view: hands the state stream to the object's observed component and delivers
/// remote calls to the operation of the same name. A call of an unknown name or with the wrong arguments is
/// logged and dropped.
/// </summary>
public sealed class NetworkView : Behaviour, IObservedState, IRemoteCallTarget
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> handlers = new();
    private IObservedState? observed;

    /// <summary>The view, or null before the object is linked.</summary>
    public NetView? View { get; private set; }

    /// <summary>The view's identifier (0 before the link).</summary>
    public int ViewId => View?.ViewId ?? 0;

    /// <summary>True when this device created the object.</summary>
    public bool IsMine => View?.IsMine ?? false;

    internal void Link(NetView view)
    {
        View = view;
        view.Observer = this;
        view.CallTarget = this;
    }

    /// <summary>Calls an operation of this object on every other device; false when not in a room.</summary>
    public bool Send(string name, bool buffered, params object?[] args)
    {
        var client = NetworkDriver.Current?.Client;
        return View != null && client != null && client.SendRemoteCall(View, name, buffered, args);
    }

    /// <summary>Sends a remote call to this view's owner alone (a call nobody else acts on).</summary>
    public bool SendToOwner(string name, params object?[] args)
    {
        var client = NetworkDriver.Current?.Client;
        return View != null && client != null && client.SendRemoteCallToOwner(View, name, args);
    }

    public void WriteState(StateWriter stream) => Observed()?.WriteState(stream);

    public void ReadState(StateReader stream) => Observed()?.ReadState(stream);

    public void OnRemoteCall(RemoteCall call)
    {
        if (IsDestroyed) return;
        foreach (var component in Object.Components)
        {
            if (component is not Behaviour target || component == this) continue;
            var method = handlers.GetOrAdd((target.GetType(), call.Name), key => FindHandler(key.Item1, key.Item2));
            if (method == null) continue;
            if (!ArgumentsFit(method, call.Arguments))
            {
                Log.Warning($"Remote call {call.Name} from player {call.SenderActor} dropped: its arguments do not fit.");
                return;
            }
            // A handler that spans frames runs as a timed routine of its behaviour.
            if (method.Invoke(target, call.Arguments) is System.Collections.IEnumerator routine) target.StartRoutine(routine);
            return;
        }
        Log.Warning($"Remote call {call.Name} from player {call.SenderActor} dropped: {Object.Name} has no such operation.");
    }

    private IObservedState? Observed()
    {
        if (observed != null || IsDestroyed) return observed;
        foreach (var component in Object.Components)
            if (component is IObservedState state && component != this) return observed = state;
        return null;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Engine.Core.Kept.BehaviourMethods)]
    private static MethodInfo? FindHandler(Type type, string name) =>
        type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .FirstOrDefault(m => m.Name == name && m.GetCustomAttribute<RemoteCallAttribute>() != null);

    private static bool ArgumentsFit(MethodInfo method, object[] args)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == null || args[i].GetType() != parameters[i].ParameterType) return false;
        return true;
    }
}
