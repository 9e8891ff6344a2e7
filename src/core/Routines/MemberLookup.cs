/*
 * Finds component methods by name through reflection and compiles them into delegates that take
 * the component as argument. Action serves plain calls and Routine serves methods returning a wait
 * enumerator; both search with Find and cache under the exact type and name. A failed search is
 * cached too, as null, which the schedulers test for before logging an error.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Core;

/// <summary>Parameterless instance methods of component types looked up by name once, as compiled delegates.</summary>
internal static class MemberLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> Actions = new();
    private static readonly ConcurrentDictionary<(Type, string), Func<Component, IEnumerator<Wait>>?> Routines = new();

    public static Action<Component>? Action(Type type, string name) => Actions.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2, m => m.GetParameters().Length == 0);
        if (method == null) return null;
        var p = Expression.Parameter(typeof(Component));
        // The cast lets one delegate signature serve every component type; a non-void method also
        // fits, its result being discarded.
        return Expression.Lambda<Action<Component>>(Expression.Call(Expression.Convert(p, key.Item1), method), p).Compile();
    });

    public static Func<Component, IEnumerator<Wait>>? Routine(Type type, string name) => Routines.GetOrAdd((type, name), static key =>
    {
        var method = Find(key.Item1, key.Item2,
            m => m.GetParameters().Length == 0 && typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType));
        if (method == null) return null;
        var p = Expression.Parameter(typeof(Component));
        var call = Expression.Convert(Expression.Call(Expression.Convert(p, key.Item1), method), typeof(IEnumerator<Wait>));
        return Expression.Lambda<Func<Component, IEnumerator<Wait>>>(call, p).Compile();
    });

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
