using System.Globalization;

namespace Kavro.Startup;

/// <summary>The refresh of one table from the server.</summary>
public interface IDbDao<T>
{
    void setCache(string url);
}

/// <summary>The query of a table refresh; its properties in this order are the query's parameters.</summary>
public sealed class GetStruct
{
    public string? Version { get; set; }

    public string? UpdateUrlUuid { get; set; }

    public string? device { get; set; }

    public string? os { get; set; }

    public string? level { get; set; }

    public string? softVersion { get; set; }
}

/// <summary>The answer of a table refresh: rows of <typeparamref name="T"/> and the version they make.</summary>
public sealed class Response<T>
{
    public string? msg;
    public int code;
    public List<T>? List;
    public string? maxVersion;
}

/// <summary>
/// Refreshes table <typeparamref name="T"/> of "kavroi.db" from the server: the request sends the
/// version the device holds (its row in <see cref="TableVersions"/>, "-1" when none); an answer
/// with rows replaces the table whole and records its version, both in one transaction, so a
/// refresh that fails part-way leaves the old table and the old version. Any answer that arrives
/// counts as one finished refresh in <see cref="PublicClass.data_list_count"/>.
/// </summary>
public sealed class CacheOption<T> : IDbDao<T>
    where T : new()
{
    public void setCache(string url)
    {
        var held = HeldVersion();
        var query = new GetStruct
        {
            Version = held?.version ?? "-1",
            device = Runtime.Current.Platform.DeviceId,
            os = PublicClass.platform.ToString(),
            level = ((int)PublicClass.Quality).ToString(CultureInfo.InvariantCulture),
            softVersion = PublicClass.version,
        };
        EngineConsole.Info(url);
        new RemoteRepository<GetStruct>().Get<Response<T>>(url, query, Answer);
    }

    /// <summary>
    /// For table tools: asks <paramref name="url"/> as it stands and writes a non-empty answer's rows
    /// into table <typeparamref name="T"/> of the database file <paramref name="dbPath"/>, replacing
    /// the table unless <paramref name="is_append"/>, in one transaction. No version, no counting.
    /// <paramref name="written"/> hears when the rows are in.
    /// </summary>
    public void setCache_dbPath(string url, string dbPath, bool is_append, Action? written = null)
    {
        new RemoteRepository<GetStruct>().Get<Response<T>>(url, answer =>
        {
            EngineConsole.Info(System.Text.Json.JsonSerializer.Serialize(answer, ServerJson.Options));
            if (answer.List is not { Count: > 0 } rows)
            {
                EngineConsole.Info("Struct List data is null ");
                return;
            }

            EngineConsole.Info("============读取数据库缓存更新，从远程拉取数据，更新版本号=================== ");
            var table = new DbRepository<T>();
            try
            {
                table.CreateDb(dbPath);
                table.RunInTransaction(() =>
                {
                    if (!is_append)
                    {
                        table.DropTable();
                    }

                    table.CreateTable();
                    table.InsertAll(rows);
                });
            }
            catch (Exception ex)
            {
                DebugLog.DebugLogInfo("the rows of " + typeof(T).Name + " could not be written to " + dbPath + ": " + ex.Message);
                return;
            }
            finally
            {
                table.Close();
            }

            written?.Invoke();
        });
    }

    private static TableVersions? HeldVersion()
    {
        var versions = new DbRepository<TableVersions>();
        try
        {
            // Read only: a main database that may not be written still says what it holds, and a
            // missing one holds no version (nor is it made empty just to be asked).
            return versions.DataServiceReadOnly(TableMerge.MainDb) && versions.TableExists()
                ? versions.SelectOneWhere(nameof(TableVersions.table_name), typeof(T).Name)
                : null;
        }
        finally
        {
            versions.Close();
        }
    }

    private static void Answer(Response<T> answer)
    {
        try
        {
            if (answer.List is { Count: > 0 } rows)
            {
                EngineConsole.Info("============读取数据库缓存更新，从远程拉取数据，更新版本号=================== ");
                Replace(rows, answer.maxVersion);
            }
            else
            {
                EngineConsole.Info("Struct List data is null ");
            }
        }
        catch (Exception ex)
        {
            // The transaction rolled back: the device keeps the table and the version it had. SQLite's
            // words name no file ("attempt to write a readonly database"), so the line does.
            DebugLog.DebugLogInfo("refresh of " + typeof(T).Name + " failed, the table and its version in " + Path.GetFullPath(PublicClass.kavro_db_path + TableMerge.MainDb)
                + " are unchanged: " + DbRepositoryException.Reason(ex));
        }
        finally
        {
            PublicClass.data_list_count++;
        }
    }

    // The table and its version row share the connection of one transaction.
    private static void Replace(List<T> rows, string? version)
    {
        var table = new DbRepository<T>();
        try
        {
            table.DataService(TableMerge.MainDb);
            table.RunInTransaction(() =>
            {
                table.DropTable();
                table.CreateTable();
                table.InsertAll(rows);
                table.InsertOrReplaceBeside(new TableVersions { table_name = typeof(T).Name, version = version });
            });
        }
        finally
        {
            table.Close();
        }
    }
}
