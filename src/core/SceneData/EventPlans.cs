using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Core;

/// <summary>Recognises designer event types and builds the delegates that data binds into them.</summary>
internal static class DataEvents
{
    private static readonly ConcurrentDictionary<(string, Type, Type?), MethodInfo> Generic = new();

    public static bool IsEvent(Type type) => typeof(DesignerEvent).IsAssignableFrom(type) || PairArguments(type) != null;

    /// <summary>The two value types of a <see cref="DesignerEvent{T1,T2}"/> (or a subclass), else null.</summary>
    public static Type[]? PairArguments(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(DesignerEvent<,>)) return t.GetGenericArguments();
        return null;
    }

    /// <summary>Whether a parameter of this type can receive a value of that type through a bound delegate.</summary>
    public static bool Receives(Type parameter, Type value) => value.IsValueType ? parameter == value : parameter.IsAssignableFrom(value);

    public static MethodInfo Helper(string name, Type a, Type? b = null) => Generic.GetOrAdd((name, a, b), static key =>
    {
        var open = typeof(DataEvents).GetMethod(key.Item1, BindingFlags.Static | BindingFlags.NonPublic)!;
        return key.Item3 == null ? open.MakeGenericMethod(key.Item2) : open.MakeGenericMethod(key.Item2, key.Item3);
    });

    private static Action With<T>(object target, MethodInfo method, T arg)
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), target, method);
        return () => call(arg);
    }

    private static void BindPair<T1, T2>(object evt, object target, MethodInfo method) =>
        ((DesignerEvent<T1, T2>)evt).Bind((Action<T1, T2>)Delegate.CreateDelegate(typeof(Action<T1, T2>), target, method));

    private static void BindPairIgnoring<T1, T2>(object evt, Action call) => ((DesignerEvent<T1, T2>)evt).Bind((_, _) => call());
}

/// <summary>One checked call of a designer event: target, method and argument, or the event's own two values.</summary>
internal sealed class CallPlan
{
    private readonly int _node;
    private readonly int _component;
    private readonly MethodInfo _method;
    private readonly ValuePlan? _arg;
    private readonly MethodInfo? _withArg;
    private readonly int _pooledCopies;

    /// <param name="component">Index of the target component on its object, or -1 to call the object itself.</param>
    public CallPlan(int node, int component, MethodInfo method, ValuePlan? arg)
    {
        _node = node;
        _component = component;
        _method = method;
        _arg = arg;
        var parameters = method.GetParameters();
        if (parameters.Length == 1)
        {
            _withArg = DataEvents.Helper("With", parameters[0].ParameterType);
            _pooledCopies = parameters[0].GetCustomAttribute<PooledCopiesAttribute>()?.Count ?? 0;
        }
        PassesValues = parameters.Length == 2;
    }

    public CallPlan Shift(int offset) => new(_node + offset, _component, _method, _arg?.Shift(offset));

    /// <summary>The method takes the two values the event is raised with.</summary>
    public bool PassesValues { get; }

    public void BindTo(object evt, Type[]? pair, BuildContext context)
    {
        object target = _component < 0 ? context.Objects[_node] : context.Components[_node][_component];
        if (PassesValues)
        {
            DataEvents.Helper("BindPair", pair![0], pair[1]).Invoke(null, [evt, target, _method]);
            return;
        }
        var arg = _withArg != null ? _arg!.Make(context) : null;
        if (_pooledCopies > 0 && arg is Template template) context.Objects[_node].World.Copies.Reserve(template, _pooledCopies);
        var call = _withArg != null
            ? (Action)_withArg.Invoke(null, [target, _method, arg])!
            : (Action)Delegate.CreateDelegate(typeof(Action), target, _method);
        if (pair == null) ((DesignerEvent)evt).Bind(call);
        else DataEvents.Helper("BindPairIgnoring", pair[0], pair[1]).Invoke(null, [evt, call]);
    }
}

/// <summary>A designer event's list of calls, bound into the event the field already holds (or a new one).</summary>
internal sealed class EventPlan(Type eventType, CallPlan[] calls) : ValuePlan
{
    private readonly Type[]? _pair = DataEvents.PairArguments(eventType);

    public override object? Make(BuildContext context)
    {
        var evt = Activator.CreateInstance(eventType)!;
        Bind(evt, context);
        return evt;
    }

    public override void Assign(object target, DataMember member, BuildContext context)
    {
        var evt = member.Get(target);
        if (evt == null)
        {
            if (!member.CanSet) throw new InvalidOperationException($"{member.Name} holds no event and cannot be given one");
            evt = Activator.CreateInstance(eventType)!;
            member.Set(target, evt);
        }
        Bind(evt, context);
    }

    public override ValuePlan Shift(int offset) => new EventPlan(eventType, Array.ConvertAll(calls, c => c.Shift(offset)));

    private void Bind(object evt, BuildContext context)
    {
        foreach (var call in calls) call.BindTo(evt, _pair, context);
    }
}
