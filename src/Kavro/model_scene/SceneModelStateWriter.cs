namespace Kavro.ModelScene;

/// <summary>
/// Writes the stored form of a snapshot of the live structures, byte for byte what
/// <see cref="NrbfWriter.Serialize(object)"/> writes for a new <see cref="SceneModelState"/>, without
/// making the snapshot: each structure's record goes from the structure straight into a buffer kept
/// for the next snapshot (where, for the same structures, only their flags and positions are written
/// again), so that a topic of thousands of structures is written again and again without an
/// allocation per structure. The structures are read from the engine's registry as they stand,
/// nothing of them is held past a snapshot. One thread at a time; <see cref="Dispose"/> gives the
/// buffer back.
/// </summary>
public sealed class SceneModelStateWriter : IDisposable
{
    private readonly NrbfWriter _writer = new();
    private readonly modelState _scratch = new();

    /// <summary>The stream of the snapshot taken now; valid until the next call.</summary>
    public ReadOnlyMemory<byte> Write()
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            // Without an engine the snapshot holds no map.
            _writer.Write(new SceneModelState());
            return _writer.WrittenMemory;
        }

        var entries = new Registered(engine.getModels(), modelState.PivotNow());
        _writer.WriteDictionaryRecord<SceneModelState, modelState, Registered>(ref entries, _scratch);

        // A structure renamed since it was registered may now share its name with another, which
        // the snapshot's map keeps once: the snapshot is then made and written as it stands.
        if (entries.Renamed)
        {
            _writer.Write(new SceneModelState());
        }

        return _writer.WrittenMemory;
    }

    public void Dispose() => _writer.Dispose();

    // The registered structures in registration order, as the snapshot lists them, each keyed by
    // its object's name now; notes whether a name differs from the one it was registered by. A value
    // asked for just after its key is taken from the keys' cursor, which stands on it already.
    private struct Registered(Dictionary<string, Model> models, vector3 box) : INrbfEntries<modelState>
    {
        private Dictionary<string, Model>.Enumerator _keys;
        private Dictionary<string, Model>.Enumerator _values;
        private int _keysRead;
        private int _valuesRead;

        public bool Renamed { get; private set; }

        public readonly int Count => models.Count;

        public void Rewind()
        {
            _keys = models.GetEnumerator();
            _values = models.GetEnumerator();
            _keysRead = _valuesRead = 0;
        }

        public string NextKey()
        {
            var (registered, model) = Next(ref _keys);
            _keysRead++;
            var name = model.SceneObject.Name;
            if (!ReferenceEquals(name, registered) && !string.Equals(name, registered, StringComparison.Ordinal))
            {
                Renamed = true;
            }

            return name;
        }

        public void NextValue(modelState value)
        {
            var model = ++_valuesRead == _keysRead ? _keys.Current.Value : Next(ref _values).Value;
            value.Take(model, box);
        }

        private static KeyValuePair<string, Model> Next(ref Dictionary<string, Model>.Enumerator cursor) =>
            cursor.MoveNext() ? cursor.Current : throw new InvalidOperationException("The registry has fewer structures than it counts");
    }
}
