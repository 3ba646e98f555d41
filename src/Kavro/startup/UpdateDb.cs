using System.Collections;
using System.Globalization;
using System.Reflection;
using SQLite;

namespace Kavro.Startup;

/// <summary>
/// Merges table <typeparamref name="T2"/> of a module database into "kavroi.db" by a property
/// named by the caller, one row per frame.
/// </summary>
public static class UpdateDb<T1, T2>
    where T1 : DbRepository<T2>, new()
    where T2 : new()
{
    /// <summary>
    /// A routine: reports 0, then merges each source row whose key property has a text form other than
    /// the empty text (a row of "kavroi.db" with the same text form is updated, else the row is
    /// inserted), one per frame, reporting 0.9 × rows done / rows; then 1. The key property is the one
    /// named <paramref name="prop_name"/>, else the first property.
    /// </summary>
    public static IEnumerator Update_db(string dbfile, string prop_name, Action<float>? progress)
    {
        progress?.Invoke(0);
        var source = new T1();
        source.DataService(dbfile);
        source.CreateTable();

        var properties = typeof(T2).GetProperties(BindingFlags.Public | BindingFlags.Instance);
        var key = properties.FirstOrDefault(p => p.Name == prop_name) ?? properties[0];
        string? TextOf(T2 row) => Convert.ToString(key.GetValue(row), CultureInfo.InvariantCulture);

        List<T2> rows;
        try
        {
            rows = [.. source.Select(r => !string.IsNullOrEmpty(TextOf(r)))];
        }
        catch
        {
            source.Close();
            throw;
        }

        if (rows.Count == 0)
        {
            source.Close();
            yield return null;
            progress?.Invoke(1);
            yield break;
        }

        var byPrimaryKey = key.GetCustomAttribute<PrimaryKeyAttribute>() is not null;
        var target = new T1();
        target.DataService(TableMerge.MainDb);
        var done = 0;
        foreach (var row in rows)
        {
            try
            {
                if (byPrimaryKey)
                {
                    target.Upsert(row);
                }
                else
                {
                    var text = TextOf(row);
                    if (target.SelectOne(r => TextOf(r) == text) is not null)
                    {
                        target.Update(row);
                    }
                    else
                    {
                        target.Insert(row);
                    }
                }
            }
            catch (Exception ex)
            {
                DebugLog.DebugLogInfo("merge of table " + typeof(T2).Name + " from " + dbfile + " failed: " + ex.Message);
                target.Close();
                source.Close();
                throw;
            }

            yield return null;
            done++;
            progress?.Invoke(0.9f * done / rows.Count);
        }

        target.Close();
        source.Close();
        yield return null;
        progress?.Invoke(1);
    }
}
