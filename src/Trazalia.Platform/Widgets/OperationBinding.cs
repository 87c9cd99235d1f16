using System.Collections.Concurrent;
using System.Reflection;

namespace Trazalia.Platform;

/// <summary>
/// A control's event bound by the layout to a named public operation of a behaviour, optionally
/// with one fixed argument. The operation is looked up once, when first needed; the layout check
/// (<see cref="Resolves"/>) proves that every binding names a real operation.
/// </summary>
public sealed class OperationBinding
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public OperationBinding(Behaviour target, string operation, object? argument = null, bool hasArgument = false)
    {
        Target = target;
        Operation = operation;
        Argument = argument;
        HasArgument = hasArgument || argument is not null;
    }

    public Behaviour Target { get; internal set; }

    public string Operation { get; }

    public object? Argument { get; }

    public bool HasArgument { get; }

    public bool Resolves => Method is not null;

    private MethodInfo? Method => Cache.GetOrAdd((Target.GetType(), Operation, HasArgument ? Argument?.GetType() ?? typeof(object) : null), static key =>
    {
        foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != key.Item2)
                continue;
            var ps = m.GetParameters();
            if (key.Item3 is null && ps.Length == 0)
                return m;
            if (key.Item3 is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(key.Item3))
                return m;
        }
        return null;
    });

    /// <summary>Calls the operation; returns what it returns (the task of an asynchronous one).</summary>
    public object? Run()
    {
        var method = Method ?? throw new MissingMethodException(Target.GetType().Name, Operation);
        return method.Invoke(Target, HasArgument ? [Argument] : null);
    }

    internal OperationBinding CloneFor(CloneMap map) =>
        new(map.Remap(Target) ?? Target, Operation, map.Remap(Argument as SceneObject) ?? Argument, HasArgument);
}
