namespace Kavro.Startup;

/// <summary>Turns records into text and back.</summary>
public interface ISerializer
{
    string Serialize(object obj, bool readableOutput);

    T Deserialize<T>(string text);
}

/// <summary>Reads JSON answers into records (members matched by name, nested records and lists included). It only reads.</summary>
public sealed class SerializerJson : ISerializer
{
    private SerializerJson()
    {
    }

    public static SerializerJson Instance { get; } = new();

    public string Serialize(object obj, bool readableOutput) => throw new NotSupportedException("The JSON serializer only reads answers");

    public T Deserialize<T>(string text) => ServerJson.Read<T>(text);
}
