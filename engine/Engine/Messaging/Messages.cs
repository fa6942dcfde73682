using System.Collections.Concurrent;
using System.Reflection;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Messaging;

/// <summary>
/// Delivers a method call with one string argument to a scene object found by name. <see cref="Post"/> may be called
/// from any thread; the call is made on the main thread at the start of the next frame.
/// </summary>
public static class Messages
{
    static Messages() => ProcessState.Register(Clear);

    private static readonly ConcurrentQueue<(string Target, string Method, string? Argument)> Queue = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();

    /// <summary>Messages queued and not yet delivered.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>Forgets the methods found on the types of unloaded code.</summary>
    internal static void ForgetTypes(Func<Type, bool> unloaded)
    {
        foreach (var key in MethodCache.Keys.Where(k => unloaded(k.Item1))) MethodCache.TryRemove(key, out _);
    }

    /// <summary>Queues a message for the object named <paramref name="objectName"/>.</summary>
    public static void Post(string objectName, string methodName, string? argument)
    {
        Queue.Enqueue((objectName, methodName, argument));
        FrameWake.Signal();
    }

    /// <summary>Drops every queued message undelivered.</summary>
    public static void Clear() => Queue.Clear();

    internal static void DeliverQueued()
    {
        // Only what was queued before this frame began; messages posted during delivery wait a frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var m); i++)
        {
            var target = World.Find(m.Target);
            if (target == null)
            {
                Log.Error($"message {m.Method} to unknown object \"{m.Target}\"");
                continue;
            }
            Deliver(target, m.Method, m.Argument);
        }
    }

    /// <summary>Calls the method on every component of the object that has it; false (and an error) when none has.</summary>
    public static bool Deliver(SceneObject target, string method, string? argument)
    {
        var found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive) continue;
            var mi = MethodCache.GetOrAdd((c.GetType(), method), static key => Lookup(key.Item1, key.Item2));
            if (mi == null) continue;
            found = true;
            try
            {
                mi.Invoke(c, mi.GetParameters().Length == 1 ? new object?[] { argument } : null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e);
            }
        }
        if (!found) Log.Error($"message {method}: no component of \"{target.Name}\" has that method");
        return found;
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
