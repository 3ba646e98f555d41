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
    public static void OverwriteTable(string path, string table)
    {
        int root;
        using (var db = new SQLiteConnection(path, SQLiteOpenFlags.ReadOnly))
        {
            root = db.ExecuteScalar<int>("select rootpage from sqlite_master where type = 'table' and name = ?", table);
        }

        var bytes = File.ReadAllBytes(path);
        var pageSize = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(16)) is var size and > 1 ? size : 65536;
        Assert.InRange(root, 2, bytes.Length / pageSize);
        bytes.AsSpan((root - 1) * pageSize, pageSize).Fill(0xA5);
        File.WriteAllBytes(path, bytes);
    }
}
