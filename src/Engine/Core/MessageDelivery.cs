using System.Reflection;

namespace Kavro.Engine;

/// <summary>
/// Delivers named messages: each component of the target with a method of that name gets the call.
/// Messages are for the application's own components: the engine's (sources, players, widgets) are
/// driven by their callers, so a page told "Pause" does not pause its sound behind their backs.
/// </summary>
internal static class MessageDelivery
{

    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> s_cache = [];
    private static readonly Lock s_lock = new();

    public static bool Deliver(SceneObject target, string method, object? argument)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return false;
        }

        var received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (component.IsDestroyed || component.GetType().Assembly == typeof(MessageDelivery).Assembly)
            {
                continue;
            }

            var info = Lookup(component.GetType(), method, argument?.GetType());
            if (info is null)
            {
                continue;
            }

            received = true;
            try
            {
                info.Invoke(component, info.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                (target.Runtime ?? Runtime.CurrentOrNull)?.Log.Exception(ex.InnerException);
            }
        }

        return received;
    }

    private static MethodInfo? Lookup(Type type, string method, Type? argumentType)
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

            s_cache[(type, method, argumentType)] = found;
            return found;
        }
    }
}

