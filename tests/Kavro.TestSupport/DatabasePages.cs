using System.Buffers.Binary;
using SQLite;

namespace Kavro.Tests.TestSupport;

/// <summary>A real database damaged as a storage fault leaves one: a page overwritten in place.</summary>
public static class DatabasePages
{
    /// <summary>
    /// Overwrites the root page of <paramref name="table"/> with garbage. The file keeps its length
    /// and its head (the page is never the first, which holds the head and the schema), so only a
    /// query of that table finds the database malformed; a check of lengths and heads passes it.
    /// </summary>
    public static void OverwriteTable(string path, string table) => Overwrite(path, "table", table);

    /// <summary>
    /// Overwrites the root page of the first index of <paramref name="table"/> (its key's own, for a
    /// key that is no row number): a read of the whole table never meets it, SQLite's checks do.
    /// </summary>
    public static void OverwriteIndexOf(string path, string table)
    {
        string index;
        using (var db = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly))
        {
            index = db.ExecuteScalar<string>("select name from sqlite_master where type = 'index' and tbl_name = ? order by name limit 1", table);
        }

        Assert.False(string.IsNullOrEmpty(index), "the table " + table + " has no index");
        Overwrite(path, "index", index);
    }

    private static void Overwrite(string path, string type, string name)
    {
        int root;
        using (var db = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly))
        {
            root = db.ExecuteScalar<int>("select rootpage from sqlite_master where type = ? and name = ?", type, name);
        }

        var bytes = File.ReadAllBytes(path);
        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(16)) is var size and > 1 ? size : 65536;
        Assert.InRange(root, 2, bytes.Length / pageSize);
        bytes.AsSpan((root - 1) * pageSize, pageSize).Fill(0xA5);
        File.WriteAllBytes(path, bytes);
    }
}
