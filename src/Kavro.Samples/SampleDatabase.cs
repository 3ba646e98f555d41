namespace Kavro.Samples;

/// <summary>Rows of the sample's databases, read and written through the system's own repository.</summary>
public static class SampleDatabase
{
    /// <summary>Adds the rows to table <typeparamref name="T"/> of the file, making the file and the table when missing.</summary>
    public static void Write<T>(string database, IEnumerable<T> rows) where T : new()
    {
        var repository = new DbRepository<T>();
        try
        {
            repository.CreateDb(database);
            repository.CreateTable();
            repository.InsertAll(rows.ToList());
        }
        finally
        {
            repository.Close();
        }
    }

    /// <summary>The rows of table <typeparamref name="T"/> of the file, which is only read (none when it is missing).</summary>
    public static List<T> Rows<T>(string database) where T : new()
    {
        var repository = new DbRepository<T>();
        try
        {
            if (!repository.CreateDbReadOnly(database))
            {
                return [];
            }

            return [.. repository.Select(_ => true)];
        }
        finally
        {
            repository.Close();
        }
    }
}
