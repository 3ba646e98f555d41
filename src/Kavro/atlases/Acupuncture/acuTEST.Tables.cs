namespace Kavro.Atlases;

// The atlas's tables in the main database: the lines and points read whole when the atlas is built,
// in table order, and the structures of the hide topics read once each.
public sealed partial class acuTEST
{
    private void ReadTables()
    {
        _lineRows = ReadAll(db_AcuLine);
        _pointRows = ReadAll(db_AcuNounSubmodel);
    }

    private static List<T> ReadAll<T>(DbRepository<T> repository) where T : new()
    {
        try
        {
            repository.DataService(SceneModels.MainDatabase);
            var rows = repository.Select(static _ => true).Take(MaxTableRows + 1).ToList();
            if (rows.Count > MaxTableRows)
            {
                DebugLog.DebugLogInfo(typeof(T).Name + " holds more than " + MaxTableRows + " rows: the atlas reads the first " + MaxTableRows);
                rows.RemoveAt(MaxTableRows);
            }

            return rows;
        }
        catch (Exception ex) when (ex is SQLite.SQLiteException or DbRepositoryException or ArgumentException or InvalidOperationException)
        {
            DebugLog.DebugLogInfo("the atlas table " + typeof(T).Name + " cannot be read: " + ex.Message);
            return [];
        }
        finally
        {
            repository.Close();
        }
    }

    /// <summary>The structures of a hide topic (the keys of its structure list), read once per atlas.</summary>
    private List<string> HideTopicStructures(string nounNo)
    {
        if (!_hideTopicNames.TryGetValue(nounNo, out var names))
        {
            names = SceneModels.instance.Alive()?.getListByNo(nounNo) ?? [];
            _hideTopicNames[nounNo] = names;
        }

        return names;
    }
}
