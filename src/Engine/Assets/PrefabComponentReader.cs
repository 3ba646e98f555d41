/*
 * Turns the JSON component declarations of a prefab's nodes into live components in two phases.
 * Read, called per node, adds the components of known types and sets the fields whose values are
 * ready, while a field holding at least one object path waits in a queue. ResolveReferences must
 * follow the last Read: it looks the paths up in the finished tree and sets the queued fields.
 * Both phases report into one PrefabProblems, whose Finish belongs after them, since it sums up
 * what went unlogged. The component count and the queue span all Read calls, so one reader serves
 * one prefab.
 */
using System.Text.Json;

namespace Kavro.Engine;

/// <summary>
/// Makes the components that a prefab's nodes declare in their extras, once the prefab's objects
/// all exist. Only registered types are made and only their fields are set; anything else a node
/// declares is reported and skipped, so a damaged or foreign declaration costs a log line, never
/// the prefab. References to objects are resolved after every declared component is made, so a
/// component may point at any object or component of the prefab; one that names nothing is
/// reported and left empty. Counts, list lengths and text sizes are held to the bundle limits.
/// </summary>
internal sealed class PrefabComponentReader(
    GltfDocument document,
    Transform root,
    BundleComponentTypes types,
    PrefabProblems problems,
    Func<int, Material> materialAt,
    Func<int, Texture?> textureAt,
    Func<int, AnimationClip?> animationAt)
{
    /// <summary>
    /// Used only while references are resolved. Its child tables are built at the first lookup
    /// under a parent and then kept, so objects renamed or added after that would not be found.
    /// </summary>
    private readonly PrefabPaths _paths = new(root);
    /// <summary>
    /// Fields with at least one object path, in reading order. Resolving does not empty the list,
    /// so a second ResolveReferences would assign and report them again.
    /// </summary>
    private readonly List<PendingField> _pending = [];
    private readonly BundleLimits _limits = document.Limits;
    /// <summary>
    /// Components made across all nodes of the prefab, not per object; entries skipped for a bad
    /// shape or an unknown type do not count.
    /// </summary>
    private int _made;
    private bool _overCount;

    /// <summary>The components a node declares ("components": a list of {"type", "enabled", "fields"}).</summary>
    public void Read(SceneObject obj, JsonElement declared)
    {
        var where = "object " + ComponentField.Shortened(obj.Transform.Path);
        if (declared.ValueKind != JsonValueKind.Array)
        {
            problems.Add(where, $"its components are {ComponentField.Describe(declared)}, not a list; skipped");
            return;
        }

        // Counts skipped entries too, so the number in a message is the entry's zero-based place
        // in the JSON list.
        var index = 0;
        foreach (var entry in declared.EnumerateArray())
        {
            ReadComponent(obj, entry, where, index++);
        }
    }

    private void ReadComponent(SceneObject obj, JsonElement entry, string where, int index)
    {
        // The length is tested before GetString, so an overlong name is refused without a string
        // being made of it.
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeName)
            || typeName.ValueKind != JsonValueKind.String || ComponentField.RawLength(typeName) > 1024)
        {
            problems.Add(where, $"its component {index} is not an object naming its type; skipped");
            return;
        }

        var name = typeName.GetString()!;
        if (types.Named(name) is not { } type)
        {
            problems.Add(where, $"the component type {ComponentField.Shortened(name)} is not one bundles may create; skipped");
            return;
        }

        // Tested after the type lookup: with a limit of 2, a third known component gives the one
        // over-count message and a fourth is dropped silently, while unknown types still get their
        // own messages.
        if (_made >= _limits.MaxPrefabComponents)
        {
            if (!_overCount)
            {
                _overCount = true;
                problems.Add(where, $"the prefab declares more than {_limits.MaxPrefabComponents} components; the rest are skipped");
            }

            return;
        }

        _made++;
        // From here the component stays on the object whatever the rest of its entry holds; a bad
        // "enabled" or field costs only that value.
        var component = obj.AddComponent(type.Type);
        where += ", " + name;
        if (entry.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                component.Enabled = enabled.GetBoolean();
            }
            else
            {
                problems.Add(where, $"enabled is {ComponentField.Describe(enabled)}, not true or false; skipped");
            }
        }

        if (!entry.TryGetProperty("fields", out var fields))
        {
            return;
        }

        if (fields.ValueKind != JsonValueKind.Object)
        {
            problems.Add(where, $"its fields are {ComponentField.Describe(fields)}, not an object; the component keeps its defaults");
            return;
        }

        foreach (var property in fields.EnumerateObject())
        {
            if (type.Field(property.Name) is not { } field)
            {
                problems.Add(where, $"it has no field {ComponentField.Shortened(property.Name, 100)}; skipped");
                continue;
            }

            ReadField(component, field, property.Value, where);
        }
    }

    /// <summary>
    /// All or nothing per field: the items are gathered first, so if item 1 of 3 is unreadable,
    /// item 2 is not read and the field keeps the value it had.
    /// </summary>
    private void ReadField(Component component, ComponentField field, JsonElement value, string where)
    {
        where += "." + field.Name;
        object?[] items;
        var pending = new PendingField(component, field, where);
        if (!field.IsCollection)
        {
            // A single value travels as a list of one, so it shares ReadItem and the queue with
            // collections; Apply then takes Items[0].
            items = new object?[1];
            if (ReadItem(field, value, items, 0, pending) is { } wrong)
            {
                problems.Add(where, $"takes {field.Expected}, not {wrong}; skipped");
                return;
            }
        }
        else if (value.ValueKind == JsonValueKind.Null)
        {
            // An explicit null replaces the field's default with null, unlike an empty list, which
            // goes through MakeCollection with no items.
            field.Info.SetValue(component, null);
            return;
        }
        else if (value.ValueKind != JsonValueKind.Array)
        {
            problems.Add(where, $"takes {field.Expected}, not {ComponentField.Describe(value)}; skipped");
            return;
        }
        else if (value.GetArrayLength() > _limits.MaxComponentListItems)
        {
            problems.Add(where, $"has {value.GetArrayLength()} items, more than the limit of {_limits.MaxComponentListItems}; skipped");
            return;
        }
        else
        {
            // The length has already passed the limit, which bounds this allocation.
            items = new object?[value.GetArrayLength()];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                if (ReadItem(field, item, items, i, pending) is { } wrong)
                {
                    problems.Add(where, $"takes {field.Expected}, but its item {i} is {wrong}; skipped");
                    return;
                }

                i++;
            }
        }

        pending.Items = items;
        // One path defers the whole field: a list of nine nulls and one path is set once,
        // complete, in ResolveReferences.
        if (pending.Paths.Count > 0)
        {
            _pending.Add(pending);
        }
        else
        {
            pending.Apply();
        }
    }

    /// <summary>Reads one value into <paramref name="items"/>; what the JSON is instead when it cannot be one.</summary>
    private string? ReadItem(ComponentField field, JsonElement json, object?[] items, int index, PendingField pending)
    {
        if (json.ValueKind == JsonValueKind.String && ComponentField.RawLength(json) > _limits.MaxComponentTextBytes)
        {
            return $"a text of more than {_limits.MaxComponentTextBytes} bytes";
        }

        if (!field.IsReference)
        {
            return field.TryRead(json, _limits.MaxComponentTextBytes, out items[index]) ? null : ComponentField.Describe(json);
        }

        // An empty reference is valid: the slot stays null, and the null returned means success.
        if (json.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        // The member must match the field's kind, so {"material": 2} is refused for a texture
        // field. Any other reference kind falls to the texture case, here and in both switches
        // below.
        var member = field.Kind switch
        {
            FieldKind.Object => "object",
            FieldKind.Material => "material",
            FieldKind.Animation => "animation",
            _ => "texture",
        };
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty(member, out var target))
        {
            return ComponentField.Describe(json);
        }

        if (field.Kind == FieldKind.Object)
        {
            // The text limit is tested again because the check at the top saw only the wrapping
            // object, not the string inside it.
            if (target.ValueKind != JsonValueKind.String || ComponentField.RawLength(target) > _limits.MaxComponentTextBytes)
            {
                return $"{{\"object\": {ComponentField.Describe(target)}}}";
            }

            pending.Paths.Add((index, target.GetString()!));
            return null;
        }

        // A negative, fractional or too large number for an int rejects the field, whereas a valid
        // index past the end only leaves its slot empty.
        if (target.ValueKind != JsonValueKind.Number || !target.TryGetInt32(out var at) || at < 0)
        {
            return $"{{\"{member}\": {ComponentField.Describe(target)}}}";
        }

        var count = field.Kind switch
        {
            FieldKind.Material => document.Materials.Length,
            FieldKind.Animation => document.Animations.Length,
            _ => document.Textures.Length,
        };
        // With 3 textures, index 2 is passed to textureAt, while 3 gives null without a call.
        items[index] = at >= count ? null : field.Kind switch
        {
            FieldKind.Material => materialAt(at),
            FieldKind.Animation => animationAt(at),
            _ => textureAt(at),
        };
        // Reported but still counted as read, so one missing asset does not cost a list its other
        // items.
        if (items[index] is null)
        {
            problems.Add(pending.Where, at < count
                ? $"refers to {member} {at}, which cannot be read; left empty"
                : $"refers to {member} {at}, which the prefab does not have; left empty");
        }

        return null;
    }

    /// <summary>Points every reference read at its object or component, now that all exist.</summary>
    public void ResolveReferences()
    {
        foreach (var pending in _pending)
        {
            var element = pending.Field.ElementType;
            foreach (var (index, path) in pending.Paths)
            {
                if (_paths.Find(path) is not { } target)
                {
                    problems.Add(pending.Where, $"refers to \"{ComponentField.Shortened(path)}\", which names no object of the prefab; left empty");
                    continue;
                }

                // The field's element type decides between the object itself and a component
                // looked up on it.
                var value = element == typeof(SceneObject) ? target.SceneObject : (object?)target.SceneObject.GetComponent(element);
                if (value is null)
                {
                    problems.Add(pending.Where, $"refers to \"{ComponentField.Shortened(path)}\", whose object has no {element.Name}; left empty");
                }

                pending.Items[index] = value;
            }

            // Runs once per field even when paths failed, so a list keeps its length: three paths
            // with the middle one unknown give a null between two targets.
            pending.Apply();
        }
    }

    private sealed class PendingField(Component component, ComponentField target, string where)
    {
        public ComponentField Field => target;

        public string Where => where;

        /// <summary>
        /// Must hold the array ReadItem filled before references are resolved, since they are
        /// written into it by index.
        /// </summary>
        public object?[] Items { get; set; } = [];

        /// <summary>The items that are references to objects, by their place and path.</summary>
        public List<(int Index, string Path)> Paths { get; } = [];

        public void Apply() => target.Info.SetValue(component, target.IsCollection ? target.MakeCollection(Items) : Items[0]);
    }
}

/// <summary>
/// The problems met while a prefab's components are made, logged as they come up to a bound, so
/// that a prefab declaring a hundred thousand bad components does not flood the log.
/// </summary>
internal sealed class PrefabProblems(string assetName, Action<string>? report)
{
    public const int MaxReported = 20;

    public int Count { get; private set; }

    public void Add(string where, string what)
    {
        // Counts past the bound as well, so Finish can tell the rest: 25 problems give 20 messages
        // and then "5 more".
        Count++;
        if (Count <= MaxReported)
        {
            report?.Invoke($"Prefab {assetName}, {where}: {what}");
        }
    }

    /// <summary>Says how many problems went unlogged, when any did.</summary>
    public void Finish()
    {
        if (Count > MaxReported)
        {
            report?.Invoke($"Prefab {assetName}: {Count - MaxReported} more problems with its components were not logged");
        }
    }
}
