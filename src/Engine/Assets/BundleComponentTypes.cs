using System.Reflection;

namespace Kavro.Engine;

/// <summary>
/// The component types that prefabs in bundles may create, each under the name a node's extras
/// give it ("components" of <see cref="GltfPrefabs"/>), and the data assets bundles may carry
/// (<see cref="RegisterData{T}"/>). A bundle creates nothing else: a name that
/// is not registered is logged and skipped, so a bundle can never make the engine build a type it
/// was not told to. The fields a bundle may set are a registered type's public instance fields
/// that are neither read-only nor <see cref="NonSerializedAttribute"/>, of the kinds
/// <see cref="ComponentField"/> knows; other fields keep what the type's constructor gives them.
/// A runtime takes the registry given among its <see cref="RuntimeOptions.Systems"/> (without one,
/// an empty registry: no type), a writer from <see cref="BundleWriter.ComponentTypes"/>. Register
/// every type before the registry is used: reading and writing bundles only look it up, from any thread.
/// </summary>
public sealed class BundleComponentTypes : IRuntimeSystem
{
    private readonly Dictionary<string, BundleComponentType> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, BundleComponentType> _byType = [];
    private readonly Dictionary<string, Type> _dataByName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _dataByType = [];

    /// <summary>Lets bundles create <typeparamref name="T"/> under <paramref name="name"/> (default: the type's own name).</summary>
    public BundleComponentTypes Register<T>(string? name = null) where T : Component, new()
    {
        name ??= typeof(T).Name;
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_byName.ContainsKey(name))
        {
            throw new ArgumentException($"A component type is already registered as {name}", nameof(name));
        }

        if (_byType.TryGetValue(typeof(T), out var known))
        {
            throw new ArgumentException($"{typeof(T).Name} is already registered as {known.Name}", nameof(name));
        }

        var type = new BundleComponentType(name, typeof(T));
        _byName.Add(name, type);
        _byType.Add(typeof(T), type);
        return this;
    }

    /// <summary>The registered names, in the order they were registered.</summary>
    public IReadOnlyCollection<string> Names => _byName.Keys;

    /// <summary>
    /// Lets bundles carry data assets of <typeparamref name="T"/> under <paramref name="name"/>
    /// (default: the type's own name). Their JSON fills the type's public fields and properties
    /// and nothing else: no type named in the data is ever made.
    /// </summary>
    public BundleComponentTypes RegisterData<T>(string? name = null) where T : DataAsset, new()
    {
        name ??= typeof(T).Name;
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_dataByName.ContainsKey(name) || _dataByType.ContainsKey(typeof(T)))
        {
            throw new ArgumentException($"A data asset type is already registered as {name}, or {typeof(T).Name} is", nameof(name));
        }

        _dataByName.Add(name, typeof(T));
        _dataByType.Add(typeof(T), name);
        return this;
    }

    /// <summary>The registered data asset names, in the order they were registered.</summary>
    public IReadOnlyCollection<string> DataNames => _dataByName.Keys;

    internal Type? DataTypeNamed(string name) => _dataByName.GetValueOrDefault(name);

    internal string? DataNameOf(Type type) => _dataByType.GetValueOrDefault(type);

    /// <summary>The names of the fields a bundle may set on the type registered as <paramref name="name"/>, in declaration order; empty when none is.</summary>
    public IReadOnlyList<string> FieldsOf(string name) => _byName.TryGetValue(name, out var type) ? [.. type.Fields.Select(f => f.Name)] : [];

    internal BundleComponentType? Named(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The registration of exactly this type (a subclass of a registered type is not registered by it).</summary>
    internal BundleComponentType? Of(Type type) => _byType.GetValueOrDefault(type);

    internal static ComponentField[] BundleFields(Type type)
    {
        // Base classes first, so that fields come in declaration order; a field that hides one of
        // its base's keeps its name.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            chain.Push(t);
        }

        var fields = new List<ComponentField>();
        while (chain.Count > 0)
        {
            foreach (var info in chain.Pop().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (info.IsInitOnly || info.IsDefined(typeof(NonSerializedAttribute)) || ComponentField.For(info) is not { } field)
                {
                    continue;
                }

                fields.RemoveAll(f => f.Name == field.Name);
                fields.Add(field);
            }
        }

        return [.. fields];
    }
}

/// <summary>One registered component type: its name in bundles, its type and the fields bundles may set.</summary>
internal sealed class BundleComponentType
{
    // Worked out by reflection with the first bundle that uses the type: start-up registers every
    // type and waits for none of them.
    private readonly Lazy<FieldSet> _fields;

    public BundleComponentType(string name, Type type)
    {
        Name = name;
        Type = type;
        _fields = new(() => new FieldSet(BundleComponentTypes.BundleFields(type)));
    }

    public string Name { get; }

    public Type Type { get; }

    public ComponentField[] Fields => _fields.Value.List;

    public ComponentField? Field(string name) => _fields.Value.ByName.GetValueOrDefault(name);

    private sealed class FieldSet(ComponentField[] list)
    {
        public ComponentField[] List { get; } = list;

        public Dictionary<string, ComponentField> ByName { get; } = list.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }
}
