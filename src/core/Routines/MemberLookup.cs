using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Core;

/// <summary>Parameterless instance methods of component types looked up by name once, as compiled delegates.</summary>
/// <remarks>
/// A component type's own methods are made into delegates the first time one of the type is attached (<see cref="Prepare"/>),
/// which is while its scene or template is built: a call or routine by name in play then finds its delegate without reflecting.
/// </remarks>
internal static class MemberLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator<Wait>>?> Routines = new();
    private static readonly ConcurrentDictionary<Type, bool> Prepared = new();
    private static readonly MethodInfo CallOfMethod = typeof(MemberLookup).GetMethod(nameof(CallOf), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo RoutineOfMethod = typeof(MemberLookup).GetMethod(nameof(RoutineOf), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Action<Component>? Action(Type type, string name) => Actions.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2, FitsAction);
        if (method == null) return null;
        var p = Expression.Parameter(typeof(Component));
        return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, key.Item1), method), p).Compile();
    });

    public static Func<Component, IEnumerator<Wait>>? Routine(Type type, string name) => Routines.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2, FitsRoutine);
        if (method == null) return null;
        var p = Expression.Parameter(typeof(Component));
        var call = Expression.Convert(Expression.Call(Expression.Convert(p, key.Item1), method), typeof(IEnumerator<Wait>));
        return Expression.Lambda<Func<Component, IEnumerator<Wait>>>(call, p).Compile();
    });

    /// <summary>
    /// Makes the delegates that <see cref="Action"/> and <see cref="Routine"/> would give for each name a component type and its
    /// bases below <see cref="Component"/> declare (the first fitting method up the chain, as they find it), once per type.
    /// </summary>
    /// <remarks>Names they would find elsewhere (on <see cref="Component"/>, a generic method, one with a result) are left to them.</remarks>
    public static void Prepare(Type type)
    {
        if (!Prepared.TryAdd(type, true)) return;
        var actionsSeen = new HashSet<string>();
        var routinesSeen = new HashSet<string>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (FitsAction(m) && actionsSeen.Add(m.Name) && m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
                    Actions.TryAdd((type, m.Name), (Action<Component>)CallOfMethod.MakeGenericMethod(type).Invoke(null, [m])!);
                if (FitsRoutine(m) && routinesSeen.Add(m.Name) && !m.ContainsGenericParameters)
                    Routines.TryAdd((type, m.Name), (Func<Component, IEnumerator<Wait>>)RoutineOfMethod.MakeGenericMethod(type).Invoke(null, [m])!);
            }
        }
    }

    private static bool FitsAction(MethodInfo m) => m.GetParameters().Length == 0;

    private static bool FitsRoutine(MethodInfo m) => m.GetParameters().Length == 0 && typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType);

    private static Action<Component> CallOf<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    private static Func<Component, IEnumerator<Wait>> RoutineOf<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Func<T, IEnumerator<Wait>>>();
        return c => call((T)c);
    }

    private static MethodInfo? Find(Type type, string name, Func<MethodInfo, bool> fits)
    {
        // Reflection omits a base class's private methods when asked about a derived type, so the
        // walk asks level by level. The most derived fit wins, and a same-named method that fails
        // the test doesn't end the search.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && fits(m)) return m;
        return null;
    }
}
