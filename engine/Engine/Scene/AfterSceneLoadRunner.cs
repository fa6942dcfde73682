using System.Reflection;
using Engine.Logging;

namespace Engine.Scene;

/// <summary>Finds and runs the load-time static initialisers of every assembly that builds on the engine.</summary>
internal static class AfterSceneLoadRunner
{
    public static void RunAll()
    {
        var engine = typeof(World).Assembly.GetName().Name;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            if (asm != typeof(World).Assembly && !asm.GetReferencedAssemblies().Any(a => a.Name == engine)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<AfterSceneLoadAttribute>() == null || m.GetParameters().Length != 0) continue;
                    try { m.Invoke(null, null); }
                    catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
                }
            }
        }
    }
}
