/*
 * Finds the static, parameterless, non-generic methods marked AfterFirstSceneLoadAttribute and
 * invokes them inside a given world. Run enters the world, takes the sorted array from Hooks and
 * reports a hook's exception to that world, so later hooks still run. The array is static, shared
 * between worlds, and rebuilt under the lock when the count of loaded assemblies changes.
 */
using System.Reflection;

namespace Engine;

internal static class StartupHooks
{
    private static readonly object gate = new();
    private static MethodInfo[] hooks = Array.Empty<MethodInfo>();
    /// <summary>
    /// No array has length -1, so the first call scans.
    /// </summary>
    private static int assemblies = -1;

    /// <summary>Every marked method of the loaded assemblies that build on this one, found again when more are loaded.</summary>
    private static MethodInfo[] Hooks()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        lock (gate)
        {
            if (loaded.Length == assemblies) return hooks;
            var engine = typeof(StartupHooks).Assembly;
            var found = new List<MethodInfo>();
            foreach (var asm in loaded)
            {
                // The engine doesn't reference itself, hence the separate test that lets it
                // through.
                if (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name)) continue;
                Type[] types;
                // Types that failed to load are null in e.Types; the rest are still searched.
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                    foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (m.IsDefined(typeof(AfterFirstSceneLoadAttribute), false) && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
                            found.Add(m);
            }
            // the same order every run
            found.Sort((a, b) => string.CompareOrdinal($"{a.DeclaringType!.FullName}.{a.Name}", $"{b.DeclaringType!.FullName}.{b.Name}"));
            // A rescan replaces the array rather than altering it, so Run can loop over it outside
            // the lock.
            hooks = found.ToArray();
            assemblies = loaded.Length;
            return hooks;
        }
    }

    public static void Run(World world)
    {
        using var scope = world.Enter();
        foreach (var m in Hooks())
        {
            try { m.Invoke(null, null); }
            catch (Exception e) { world.ReportException(e is TargetInvocationException { InnerException: { } ie } ? ie : e, null, $"{m.DeclaringType!.Name}.{m.Name}"); }
        }
    }
}
