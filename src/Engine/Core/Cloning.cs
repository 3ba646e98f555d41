using System.Collections;
using System.Reflection;

namespace Kavro.Engine;

/// <summary>Field-by-field copies of components and the remapping of references inside a copied tree.</summary>
internal static class Cloning
{
    /// <summary>The originals and their copies while copied components take their copy calls.</summary>
    [ThreadStatic]
    internal static Dictionary<EngineObject, EngineObject>? Active;

    internal static void ResetForNewProcess() => Active = null;

    /// <summary>
    /// A listener bound to an object of the copied tree, bound instead to that object's copy; others
    /// unchanged. Without this a copied widget would still call into the original's components.
    /// </summary>
    public static T Remap<T>(T listener) where T : Delegate
    {
        if (Active is not { } map)
        {
            return listener;
        }

        Delegate? result = null;
        foreach (var part in listener.GetInvocationList())
        {
            var bound = part.Target is EngineObject target && map.TryGetValue(target, out var copy)
                ? Delegate.CreateDelegate(typeof(T), copy, part.Method)
                : part;
            result = Delegate.Combine(result, bound);
        }

        return (T)result!;
    }

    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component ShallowCopy(Component source)
    {
        var copy = (Component)s_memberwiseClone.Invoke(source, null)!;
        // The copy starts with nothing of the original's place in the loop: its own routine list
        // (a shared one would let stopping one stop the other's), no live-set slot, no start.
        copy.Routines = null;
        copy.LiveSlot = -1;
        copy.ForgetLivePlaces();
        copy.Created = false;
        copy.EnabledCalled = false;
        copy.Started = false;
        copy.StartQueued = false;
        return copy;
    }

    /// <summary>
    /// Points fields of the copied components that refer into the copied tree at the copies, and
    /// gives each copy its own arrays and lists in its public fields, so that changing a copy's
    /// list never changes the original's.
    /// </summary>
    public static void RemapReferences(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var (original, copy) in map)
        {
            if (copy is not Component component || component is Kavro.Engine.Transform)
            {
                continue;
            }

            for (var t = component.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var value = field.GetValue(component);
                    switch (value)
                    {
                        case EngineObject eo when map.TryGetValue(eo, out var mapped):
                            field.SetValue(component, mapped);
                            break;
                        case Array array when typeof(EngineObject).IsAssignableFrom(array.GetType().GetElementType()):
                            var arrayCopy = (Array)array.Clone();
                            for (var i = 0; i < arrayCopy.Length; i++)
                            {
                                if (arrayCopy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m))
                                {
                                    arrayCopy.SetValue(m, i);
                                }
                            }

                            field.SetValue(component, arrayCopy);
                            break;
                        case IList list when value.GetType().IsGenericType && typeof(EngineObject).IsAssignableFrom(value.GetType().GetGenericArguments()[0]):
                            var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                            foreach (var item in list)
                            {
                                listCopy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                            }

                            field.SetValue(component, listCopy);
                            break;
                        case Array array when field.IsPublic:
                            // A component's data lists are its own, as a bundle gives each copy its own.
                            field.SetValue(component, array.Clone());
                            break;
                        case IList list when field.IsPublic && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                            var own = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                            foreach (var item in list)
                            {
                                own.Add(item);
                            }

                            field.SetValue(component, own);
                            break;
                    }
                }
            }
        }
    }
}
