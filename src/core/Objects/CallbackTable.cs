/*
 * Reflects over a component type to build the Callbacks mask that SceneObject.Attach stores in
 * Overrides, from which CallbackLists.Register picks the per-frame lists. For answers from the
 * cache and runs Scan only on a miss.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Core;

/// <summary>Finds once per type which lifecycle callbacks it overrides.</summary>
internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, Callbacks> Cache = new();

    /// <summary>
    /// Strings must match Component's virtual method names exactly; after a rename there, the
    /// lookup finds nothing and the flag silently stays clear.
    /// </summary>
    private static readonly (string Method, Callbacks Flag)[] Names =
    [
        ("OnCreate", Callbacks.Create),
        ("OnEnabled", Callbacks.Enabled),
        ("OnBegin", Callbacks.Begin),
        ("OnFrame", Callbacks.Frame),
        ("OnLateFrame", Callbacks.LateFrame),
        ("OnPhysicsStep", Callbacks.PhysicsStep),
        ("OnIkPass", Callbacks.IkPass),
        ("OnTriggerEntered", Callbacks.TriggerEntered),
        ("OnTriggerExited", Callbacks.TriggerExited),
        ("OnCollisionEntered", Callbacks.CollisionEntered),
        ("OnCollisionStaying", Callbacks.CollisionStaying),
        ("OnDisabled", Callbacks.Disabled),
        ("OnDestroyed", Callbacks.Destroyed),
    ];

    public static Callbacks For(Type type) => Cache.GetOrAdd(type, Scan);

    private static Callbacks Scan(Type type)
    {
        var result = Callbacks.None;
        foreach (var (method, flag) in Names)
        {
            // NonPublic is needed because the callbacks are protected.
            var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            // DeclaringType is the most derived overrider, so a subclass inheriting an
            // intermediate class's OnFrame override still gets Frame.
            if (info != null && info.DeclaringType != typeof(Component)) result |= flag;
        }
        return result;
    }
}
