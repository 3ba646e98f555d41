namespace Kavro.ModelScene;

/// <summary>
/// The Chinese names of a topic's registered structures, indexed by every character and every pair
/// of adjacent characters, so that a search looks at the few structures that can match instead of
/// every one. Matches are exact, case-sensitive substrings, listed in registration order.
/// </summary>
public sealed class ChineseNameIndex
{
    private readonly string[] _structures;
    private readonly string[] _chinese;
    private readonly Dictionary<char, List<int>> _byChar = [];
    private readonly Dictionary<uint, List<int>> _byPair = [];

    /// <summary>
    /// Indexes <paramref name="models"/> in their order; a structure without a text record, or whose
    /// record has no Chinese name, is left out.
    /// </summary>
    public ChineseNameIndex(IReadOnlyList<Model> models, IReadOnlyDictionary<string, ModelInfo>? texts)
    {
        var structures = new List<string>(models.Count);
        var chinese = new List<string>(models.Count);
        foreach (var model in models)
        {
            var name = model.SceneObject.Name;
            if (texts?.GetValueOrDefault(name)?.Chinese is not { } text)
            {
                continue;
            }

            var at = structures.Count;
            structures.Add(name);
            chinese.Add(text);
            for (var i = 0; i < text.Length; i++)
            {
                Post(_byChar, text[i], at);
                if (i + 1 < text.Length)
                {
                    Post(_byPair, Pair(text[i], text[i + 1]), at);
                }
            }
        }

        _structures = [.. structures];
        _chinese = [.. chinese];
    }

    /// <summary>The number of structures indexed.</summary>
    public int Count => _structures.Length;

    public string StructureName(int match) => _structures[match];

    public string ChineseName(int match) => _chinese[match];

    /// <summary>
    /// Fills <paramref name="matches"/> with the structures whose Chinese name contains
    /// <paramref name="query"/>, in registration order (positions for <see cref="StructureName"/>).
    /// </summary>
    public void Find(string query, List<int> matches)
    {
        matches.Clear();
        if (query.Length == 0)
        {
            return;
        }

        if (query.Length == 1)
        {
            if (_byChar.TryGetValue(query[0], out var all))
            {
                matches.AddRange(all);
            }

            return;
        }

        // Every name that holds the query holds each of its pairs: the rarest pair's names are the candidates.
        List<int>? candidates = null;
        for (var i = 0; i + 1 < query.Length; i++)
        {
            if (!_byPair.TryGetValue(Pair(query[i], query[i + 1]), out var posted))
            {
                return;
            }

            if (candidates is null || posted.Count < candidates.Count)
            {
                candidates = posted;
            }
        }

        foreach (var at in candidates!)
        {
            if (_chinese[at].Contains(query, StringComparison.Ordinal))
            {
                matches.Add(at);
            }
        }
    }

    private static uint Pair(char a, char b) => ((uint)a << 16) | b;

    // Each structure once per key, however often the key occurs in its name; positions only grow.
    private static void Post<TKey>(Dictionary<TKey, List<int>> index, TKey key, int at) where TKey : notnull
    {
        if (!index.TryGetValue(key, out var list))
        {
            index[key] = list = [];
        }

        if (list.Count == 0 || list[^1] != at)
        {
            list.Add(at);
        }
    }
}
