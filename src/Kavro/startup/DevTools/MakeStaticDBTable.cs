namespace Kavro.Startup;

/// <summary>
/// Developer steps that fill database tables while content is prepared; no scene of the build
/// carries the component and nothing on a user's road calls them. The component holds no state:
/// every step is static, over the record class <typeparamref name="T"/> where it needs one.
/// </summary>
public sealed class MakeStaticDBTable<T> : Component
    where T : new()
{
    /// <summary>
    /// Stores every file directly in <paramref name="texture_path"/> (none when it holds a subfolder)
    /// as a row of <see cref="texture_mask"/> in the database file <paramref name="db_fullname"/>,
    /// numbered from 1 in listing order. A row that already holds a file of the same name is
    /// rewritten with the new bytes under its own id; another file is inserted under its number,
    /// and a number already taken is a key error that ends the step with the rows before it kept.
    /// Unreadable folders and files also end it; the error reaches the caller.
    /// </summary>
    public static void SetTextureDataToDB(string texture_path, string db_fullname)
    {
        EngineConsole.Info("<Color=#00ff00> db路径 ：" + db_fullname + " </color>");
        var files = Kavro_DirFiles.GetAllDirInfoFromPath(texture_path);
        EngineConsole.Info("<Color=#00ff00> 贴图列表长度 ：" + files.Count + "</color>");

        var table = new DbRepository<texture_mask>();
        try
        {
            table.CreateDb(DeviceFiles.CheckedPath(db_fullname, FileUse.ReadWrite));
            table.CreateTable();
            for (var i = 0; i < files.Count; i++)
            {
                var record = new texture_mask { id = i + 1, name = Path.GetFileName(files[i]), tex_data = DeviceFiles.ReadAllBytes(files[i], KavroSettings.LabelTextureMaxBytes) };

                // Read afresh, so rows written for earlier files count.
                var named = table.SelectWhere(nameof(texture_mask.name), record.name).ToList();
                foreach (var row in named)
                {
                    // The row keeps its id: writing under this file's number would overwrite another file's row.
                    row.tex_data = record.tex_data;
                    table.Update(row);
                    EngineConsole.Info("update : " + record.name);
                }

                if (named.Count == 0)
                {
                    table.Insert(record);
                }
            }

            EngineConsole.Info("写入mask texture 数据成功");
        }
        finally
        {
            table.Close();
        }
    }

    /// <summary>
    /// Writes every row of table <typeparamref name="T"/> of the file <paramref name="dbfile"/> of the
    /// database folder (the table made there when missing) into "kavroi.db": a row whose key is
    /// there already is updated, any other inserted, all in one transaction.
    /// </summary>
    public static void Update_db_table(string dbfile)
    {
        var source = new DbRepository<T>();
        var main = new DbRepository<T>();
        try
        {
            source.DataService(dbfile);
            source.CreateTable();
            var rows = source.Select(static _ => true).ToList();
            main.DataService(TableMerge.MainDb);
            main.CreateTable();
            main.RunInTransaction(() =>
            {
                foreach (var row in rows)
                {
                    main.Upsert(row);
                }
            });
        }
        finally
        {
            source.Close();
            main.Close();
        }
    }

    /// <summary>
    /// Refreshes table <typeparamref name="T"/> of the database file <paramref name="db_path"/> from
    /// the path <paramref name="api"/> of the chosen API server, keeping the old rows when
    /// <paramref name="is_append"/>. It answers later; "getTempSignNew success" follows once the rows are written.
    /// </summary>
    public static void sign_UpdateTable(string api, string db_path, bool is_append)
    {
        EngineConsole.Info("v1/app/xml ：" + api + " " + db_path);
        if (string.IsNullOrEmpty(PublicClass.server_ip))
        {
            EngineConsole.Error("no API server has been chosen, so " + typeof(T).Name + " cannot be fetched from " + api);
            return;
        }

        new CacheOption<T>().setCache_dbPath(PublicClass.server_ip + api, db_path, is_append, () => EngineConsole.Info("getTempSignNew success"));
    }

    /// <summary>Every row of table <typeparamref name="T"/> of the file <paramref name="db_path"/> (made when missing), handed to <paramref name="callback"/>.</summary>
    public static void opera_condition(string db_path, Action<List<T>> callback)
    {
        var table = new DbRepository<T>();
        List<T> rows;
        try
        {
            table.CreateDb(DeviceFiles.CheckedPath(db_path, FileUse.ReadWrite));
            table.CreateTable();
            rows = table.Select(static _ => true).ToList();
        }
        finally
        {
            table.Close();
        }

        callback(rows);
    }

    /// <summary>Rewrites the row of each record's key in table <typeparamref name="T"/> of the file <paramref name="db_path"/>.</summary>
    public static void update_condition(List<T> list, string db_path)
    {
        var table = new DbRepository<T>();
        try
        {
            table.CreateDb(DeviceFiles.CheckedPath(db_path, FileUse.ReadWrite));
            foreach (var row in list)
            {
                table.Update(row);
            }
        }
        finally
        {
            table.Close();
        }
    }
}
