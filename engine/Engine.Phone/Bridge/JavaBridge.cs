using System.Collections.Concurrent;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Phone.Bridge;

/// <summary>
/// The stand-in for the engine's bridge to Java on the phone: classes are looked up by their fully qualified name in
/// a registry of desktop implementations. The player class holds the current activity in its static field
/// "currentActivity".
/// </summary>
public static class JavaBridge
{
    static JavaBridge() => ProcessState.Register(Reset);

    /// <summary>Fully qualified name of the engine's Java player class.</summary>
    public const string PlayerClassName = "com.engine.player.PlayerActivity";

    private static readonly ConcurrentDictionary<string, IJavaClassImpl> Classes = new(StringComparer.Ordinal);

    /// <summary>
    /// The calls made through the bridge, in order: "Class.method" or "object#method" with its arguments. Off until a
    /// test switches it on.
    /// </summary>
    public static CallJournal<JavaCall> Journal { get; } = new();

    /// <summary>
    /// Makes <paramref name="className"/> reachable through <see cref="JavaClass"/>; a second registration under the
    /// same name replaces the first.
    /// </summary>
    public static void Register(string className, IJavaClassImpl impl) => Classes[className] = impl;

    /// <summary>
    /// Removes a class; a <see cref="JavaClass"/> made afterwards for that name throws <see cref="JavaException"/>.
    /// Unknown names are ignored.
    /// </summary>
    public static void Unregister(string className) => Classes.TryRemove(className, out _);

    /// <summary>
    /// Whether a desktop implementation is registered under the fully qualified name (on the phone: whether the class
    /// exists).
    /// </summary>
    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    /// <summary>Forgets every class, and empties and switches off the journal.</summary>
    public static void Reset()
    {
        Classes.Clear();
        Journal.Reset();
    }

    internal static IJavaClassImpl Lookup(string className) =>
        Classes.TryGetValue(className, out var impl) ? impl : throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    internal static void Record(string target, string method, object?[] args) => Journal.Add(new JavaCall(target, method, args));
}
