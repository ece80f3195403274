/*
 * Finds by reflection which per-frame callbacks a behaviour class implements and caches the answer
 * per type as a set of flags.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

internal static class HookTable
{
    private static readonly ConcurrentDictionary<Type, Hooks> byType = new();
    private static readonly (Hooks hook, string method, Type? arg)[] all =
    {
        (Hooks.FixedUpdate, "FixedUpdate", null), (Hooks.Update, "Update", null), (Hooks.LateUpdate, "LateUpdate", null),
        (Hooks.OnGUI, "OnGUI", null), (Hooks.OnTriggerEnter, "OnTriggerEnter", typeof(Collider)),
        (Hooks.OnTriggerExit, "OnTriggerExit", typeof(Collider)), (Hooks.OnCollisionEnter, "OnCollisionEnter", typeof(Collision)),
        (Hooks.OnCollisionExit, "OnCollisionExit", typeof(Collision)),
    };

    /// <summary>The hooks a class overrides; worked out once per class, read when a behaviour is enabled.</summary>
    public static Hooks Of(Type t) => byType.GetOrAdd(t, static type =>
    {
        var h = Hooks.None;
        foreach (var (hook, method, arg) in all)
        {
            // Parameter types must match exactly: an OnTriggerEnter without a Collider parameter
            // is not found.
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                arg is null ? Type.EmptyTypes : new[] { arg });
            // A method still declared by Behaviour itself doesn't count, while one inherited from
            // a class in between does. Overriding just Update and OnGUI gives 2 | 8 = 10.
            if (m is not null && m.DeclaringType != typeof(Behaviour)) h |= hook;
        }
        return h;
    });
}
