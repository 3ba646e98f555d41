namespace Kavro.ModelScene;

/// <summary>
/// Writes the stored form of a snapshot of the live structures, byte for byte what
/// <see cref="NrbfWriter.Serialize(object)"/> writes for a new <see cref="SceneModelState"/>, without
/// making the snapshot: each structure's record goes from the structure straight into a buffer kept
/// for the next snapshot (where, for the same structures, only their flags and positions are written
/// again), so that a topic of thousands of structures is written again and again without an
/// allocation per structure. One thread at a time; <see cref="Dispose"/> gives the buffer back.
/// </summary>
public sealed class SceneModelStateWriter : IDisposable, INrbfEntries<modelState>
{
    private readonly NrbfWriter _writer = new();
    private readonly modelState _scratch = new();
    private string[] _names = [];
    private Model[] _models = [];
    private int _count;
    private vector3 _box;
    private bool _renamed;

    /// <summary>The stream of the snapshot taken now; valid until the next call.</summary>
    public ReadOnlySpan<byte> Write()
    {
        if (SceneModels.instance.Alive() is not { } engine)
        {
            // Without an engine the snapshot holds no map.
            return _writer.Write(new SceneModelState());
        }

        try
        {
            Gather(engine.getModels());
            _box = modelState.PivotNow();
            _renamed = false;
            var written = _writer.WriteDictionaryRecord<SceneModelState, modelState>(this, _scratch);

            // A structure renamed since it was registered may now share its name with another, which
            // the snapshot's map keeps once: the snapshot is then made and written as it stands.
            return _renamed ? _writer.Write(new SceneModelState()) : written;
        }
        finally
        {
            // The structures are not held past the snapshot: a topic that goes is let go.
            Array.Clear(_models, 0, _count);
            Array.Clear(_names, 0, _count);
            _count = 0;
        }
    }

    int INrbfEntries<modelState>.Count => _count;

    string INrbfEntries<modelState>.KeyAt(int index)
    {
        var name = _models[index].SceneObject.Name;
        _renamed |= !string.Equals(name, _names[index], StringComparison.Ordinal);
        return name;
    }

    void INrbfEntries<modelState>.ValueAt(int index, modelState value) => value.Take(_models[index], _box);

    public void Dispose() => _writer.Dispose();

    // The registered structures in registration order, as the snapshot lists them, with the names they were registered by.
    private void Gather(Dictionary<string, Model> models)
    {
        if (_models.Length < models.Count)
        {
            var size = Math.Max(models.Count, _models.Length * 2);
            _models = new Model[size];
            _names = new string[size];
        }

        _count = 0;
        foreach (var (name, model) in models)
        {
            _names[_count] = name;
            _models[_count++] = model;
        }
    }
}
