using System.Buffers;
using System.Reflection;

namespace Kavro.Engine;

/// <summary>
/// Delivers named messages: each component of the target with a method of that name gets the call.
/// Messages are for the application's own components: the engine's (sources, players, widgets) are
/// driven by their callers, so a page told "Pause" does not pause its sound behind their backs.
/// Receivers may add and remove components and children as they are called, so each delivery works
/// on a copy of what it visits, taken from a pool: a lesson's ticks, many a second, allocate nothing
/// for it.
/// </summary>
internal static class MessageDelivery
{
    /// <summary>A receiving method, ready to call, and whether it takes the message's argument.</summary>
    internal sealed record Receiver(MethodInvoker Invoker, bool TakesArgument);

    private static readonly Dictionary<(Type, string, Type?), Receiver?> s_cache = [];
    private static readonly Lock s_lock = new();

    public static bool Deliver(SceneObject target, string method, object? argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var components = target.Components;
        var count = components.Count;
        var copy = ArrayPool<Component>.Shared.Rent(count);
        var received = false;
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i] = components[i];
            }

            for (var i = 0; i < count; i++)
            {
                received |= Call(target, copy[i], method, argument);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Component>.Shared.Return(copy);
        }

        return received;
    }

    /// <summary>Delivers to <paramref name="target"/> and everything below it.</summary>
    public static bool Broadcast(SceneObject target, string method, object? argument)
    {
        var received = Deliver(target, method, argument);
        var children = target.Transform.Children;
        var count = children.Count;
        if (count == 0)
        {
            return received;
        }

        var copy = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                copy[i] = children[i];
            }

            for (var i = 0; i < count; i++)
            {
                received |= Broadcast(copy[i].SceneObject, method, argument);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<Transform>.Shared.Return(copy);
        }

        return received;
    }

    private static bool Call(SceneObject target, Component component, string method, object? argument)
    {
        if (component.IsDestroyed || component.GetType().Assembly == typeof(MessageDelivery).Assembly)
        {
            return false;
        }

        if (Lookup(component.GetType(), method, argument?.GetType()) is not { } receiver)
        {
            return false;
        }

        try
        {
            if (receiver.TakesArgument)
            {
                receiver.Invoker.Invoke(component, argument);
            }
            else
            {
                receiver.Invoker.Invoke(component);
            }
        }
        catch (Exception ex)
        {
            (target.Runtime ?? Runtime.CurrentOrNull)?.Log.Exception(ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
        }

        return true;
    }

    private static Receiver? Lookup(Type type, string method, Type? argumentType)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue((type, method, argumentType), out var cached))
            {
                return cached;
            }

            MethodInfo? found = null;
            for (var t = type; t is not null && found is null; t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != method || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    var ps = m.GetParameters();
                    if (ps.Length == 1 && (argumentType is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null : ps[0].ParameterType.IsAssignableFrom(argumentType)))
                    {
                        found = m;
                        break;
                    }

                    if (ps.Length == 0 && found is null)
                    {
                        found = m;
                    }
                }
            }

            var receiver = found is null ? null : new Receiver(MethodInvoker.Create(found), found.GetParameters().Length == 1);
            s_cache[(type, method, argumentType)] = receiver;
            return receiver;
        }
    }
}
