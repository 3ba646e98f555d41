using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Kavro.Engine;
using Kavro.Files;
using Kavro.ModelScene;
using Kavro.Startup;
using Kavro.Viewer;
using SQLitePCL;

namespace Kavro.Bench;

/// <summary>
/// The system's data path against SQLite doing the same byte work through the same native library,
/// on a 3,000-structure topic (each structure with its mesh, renderer and collider): hide-others with
/// the undo stack present against the same toggle without it, an undo push against one insert of the
/// same bytes into an already open database, and the update merge of a 10,000-row package against
/// ATTACH and INSERT OR REPLACE ... SELECT. Each is printed with its baseline and its goal.
/// </summary>
internal static class DataPathBench
{
    public static void Run(bool quick)
    {
        var root = Path.Combine(Path.GetTempPath(), "kavro-bench-data-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            using var runtime = new Runtime(new RuntimeOptions
            {
                Clock = new ManualClock(),
                Platform = new PlatformSettings { PersistentDataPath = root, StreamingAssetsPath = root },
            });
            PublicClass.InitStaticData();
            PublicClass.InitDirFiles();
            UndoPush(runtime, quick ? 20 : 100);
            Merge(quick ? 3 : 8);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static void UndoPush(Runtime runtime, int repeats)
    {
        const int structures = 3000;
        var (engine, undo) = Topic(runtime, structures);
        for (var i = 0; i < structures; i += 4)
        {
            engine.getModels().Values.ElementAt(i).BecomeTranslucent();
        }

        HideOthersWithUndo(runtime, engine, undo, repeats);
        PushAgainstInsert(undo, structures, repeats);
    }

    /// <summary>
    /// Hide-others as a tap meets it in a viewer scene, where the undo stack is always present
    /// (each toggle pushes a snapshot first), against the same toggle with the stack switched off.
    /// </summary>
    private static void HideOthersWithUndo(Runtime runtime, SceneModels engine, CommandManager undo, int repeats)
    {
        engine.ChooseModel(engine.getModels().Values.First());
        var with = new List<double>();
        var without = new List<double>();

        // The toggle hides the others and shows them again, each timed alone after a frame.
        void Toggle(bool stack, List<double>? times)
        {
            undo.CloseCommandCompent = !stack;
            for (var i = 0; i < 2; i++)
            {
                runtime.Step();
                var t = Stopwatch.StartNew();
                engine.HideOthers();
                t.Stop();
                times?.Add(t.Elapsed.TotalMilliseconds);
            }

            undo.CloseCommandCompent = false;
        }

        void Round(bool timed)
        {
            Toggle(stack: true, timed ? with : null);

            // The stack stays short, as the table's size is not what is measured.
            undo.ClearRecordStack();
            Toggle(stack: false, timed ? without : null);
        }

        WarmUp(() => Round(timed: false));
        for (var r = 0; r < repeats; r++)
        {
            Round(timed: true);
        }

        var a = Median(with);
        var b = Median(without);
        System.Console.WriteLine($"hide-others with the undo stack on {engine.getModels().Count:N0} structures: {a:F2} ms (median of {with.Count}; goal under 2 ms: {(a < 2 ? "met" : "NOT met")})");
        System.Console.WriteLine($"  baseline, hide-others with the stack switched off: {b:F2} ms; ratio {a / b:F2}");
    }

    /// <summary>
    /// An undo push against one insert of the same bytes into an already open database, its
    /// statement prepared once, with the settings the undo store opens its file with; the two are
    /// taken in turn. For reference, the same insert with SQLite's default settings, which flush
    /// every insert to the disk, is timed afterwards (its flushes would slow whatever ran beside them).
    /// </summary>
    private static void PushAgainstInsert(CommandManager undo, int structures, int repeats)
    {
        var blob = NrbfWriter.Serialize(new SceneModelState());
        using var store = new OpenTable(PublicClass.kavro_db_path + "insert-baseline.db", StoreSettings);
        var push = new List<double>();
        var insert = new List<double>();
        var id = 0;
        void Round(bool timed)
        {
            id++;
            var t = Stopwatch.StartNew();
            undo.RecordModelStata();
            var p = t.Elapsed.TotalMilliseconds;
            t.Restart();
            store.Insert(id, blob);
            var i = t.Elapsed.TotalMilliseconds;
            if (timed)
            {
                push.Add(p);
                insert.Add(i);
            }

            // The tables stay short, as their size is not what is measured.
            if (id % 20 == 0)
            {
                undo.ClearRecordStack();
                store.Clear();
            }
        }

        WarmUp(() => Round(timed: false));
        undo.ClearRecordStack();
        for (var r = 0; r < repeats; r++)
        {
            Round(timed: true);
        }

        Report($"undo push of {structures:N0} structures ({blob.Length:N0}-byte snapshot)", push, insert,
            "one insert of the same bytes into an already open database", 1.5);

        using var flushed = new OpenTable(PublicClass.kavro_db_path + "insert-defaults.db", string.Empty);
        var flushedTimes = Times(Math.Min(repeats, 20), i => flushed.Insert(i + 1, blob));
        System.Console.WriteLine($"  for reference, the same insert with SQLite's default settings (a flush each): {Median(flushedTimes):F2} ms");
    }

    // The connection settings of the undo store's file.
    private const string StoreSettings = DbRepository<CommandList>.WithoutFlushingSetting;

    /// <summary>A table of blobs in a database held open, its insert prepared once.</summary>
    private sealed class OpenTable : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _insert;

        public OpenTable(string file, string settings)
        {
            SqliteProvider.EnsureBound();
            Check(raw.sqlite3_open_v2(file, out _db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null), _db);
            if (settings.Length > 0)
            {
                Check(raw.sqlite3_exec(_db, settings), _db);
            }

            Check(raw.sqlite3_exec(_db, "create table if not exists blobs (id integer primary key, data blob)"), _db);
            Clear();
            Check(raw.sqlite3_prepare_v2(_db, "insert into blobs (id, data) values (?, ?)", out _insert), _db);
        }

        public void Insert(long id, byte[] blob)
        {
            raw.sqlite3_bind_int64(_insert, 1, id);
            raw.sqlite3_bind_blob(_insert, 2, blob);
            if (raw.sqlite3_step(_insert) != raw.SQLITE_DONE)
            {
                throw new InvalidOperationException(raw.sqlite3_errmsg(_db).utf8_to_string());
            }

            raw.sqlite3_reset(_insert);
        }

        public void Clear() => Check(raw.sqlite3_exec(_db, "delete from blobs"), _db);

        public void Dispose()
        {
            _insert.Dispose();
            raw.sqlite3_close_v2(_db);
        }
    }

    // Steady state, as a session that has run a while has it: the code paths compiled at their final tier.
    private static void WarmUp(Action work)
    {
        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 40; i++)
            {
                work();
            }

            Thread.Sleep(300);
        }
    }

    private static void Merge(int repeats)
    {
        const int rows = 10_000;
        var folder = PublicClass.kavro_db_path;
        var start = folder + "start.db";
        var package = folder + "temp.db";

        // The main table holds half the package's keys already; the package rewrites those and adds the rest.
        var main = new DbRepository<GetSubModel>();
        main.CreateDb(start);
        main.CreateTable();
        main.InsertAll(Enumerable.Range(0, rows / 2).Select(i => Row(i, "old")).ToList());
        main.Close();
        var source = new DbRepository<GetSubModel>();
        source.CreateDb(package);
        source.CreateTable();
        source.InsertAll(Enumerable.Range(0, rows).Select(i => Row(i, "new")).ToList());
        source.Close();

        var merge = new List<double>();
        var baseline = new List<double>();
        for (var i = -4; i < repeats; i++)
        {
            File.Copy(start, folder + TableMerge.MainDb, overwrite: true);
            var ours = Stopwatch.StartNew();
            TableMerge.update_GetSubModel_db("temp.db");
            ours.Stop();

            File.Copy(start, folder + TableMerge.MainDb, overwrite: true);
            var theirs = Stopwatch.StartNew();
            Exec(folder + TableMerge.MainDb,
                "attach database '" + package + "' as package",
                "begin",
                "insert or replace into GetSubModel select * from package.GetSubModel where name <> ''",
                "commit");
            theirs.Stop();

            // The first rounds warm both up.
            if (i == -1)
            {
                Thread.Sleep(300);
            }

            if (i >= 0)
            {
                merge.Add(ours.Elapsed.TotalMilliseconds);
                baseline.Add(theirs.Elapsed.TotalMilliseconds);
            }
        }

        Report($"update merge of a {rows:N0}-row package", merge, baseline, "SQLite ATTACH + INSERT OR REPLACE ... SELECT", 1.5);
    }

    private static GetSubModel Row(int i, string text) => new()
    {
        name = "s" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture),
        enName = text + " English " + i,
        description = text + " description of the structure, long enough to be a real text " + i,
        submodelId = i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        chName = text + "结构" + i,
        partitionName = "part " + (i % 12),
    };

    private static void Exec(string file, params string[] statements)
    {
        SqliteProvider.EnsureBound();
        Check(raw.sqlite3_open_v2(file, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE | raw.SQLITE_OPEN_FULLMUTEX, null), db);
        foreach (var sql in statements)
        {
            Check(raw.sqlite3_exec(db, sql), db);
        }

        raw.sqlite3_close_v2(db);
    }

    private static void Check(int result, sqlite3 db)
    {
        if (result != raw.SQLITE_OK)
        {
            throw new InvalidOperationException(raw.sqlite3_errmsg(db).utf8_to_string());
        }
    }

    // Each run timed on its own, so that the median leaves out what the shared machine did meanwhile.
    internal static List<double> Times(int repeats, Action<int> work)
    {
        var times = new List<double>(repeats);
        for (var i = 0; i < repeats; i++)
        {
            var t = Stopwatch.StartNew();
            work(i);
            times.Add(t.Elapsed.TotalMilliseconds);
        }

        return times;
    }

    internal static double Median(List<double> times)
    {
        var sorted = times.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    internal static void Report(string what, List<double> ours, List<double> baseline, string baselineName, double goal)
    {
        var a = Median(ours);
        var b = Median(baseline);
        System.Console.WriteLine($"{what}: {a:F2} ms (median of {ours.Count}); baseline, {baselineName}: {b:F2} ms");
        System.Console.WriteLine($"  ratio {a / b:F2} (goal at most {goal:F1}) {(a / b <= goal ? "met" : "NOT met")}");
    }

    /// <summary>A topic as the model loaders leave one: structures under a root, registered, with its row in "kavroi.db" and an undo stack.</summary>
    private static (SceneModels Engine, CommandManager Undo) Topic(Runtime runtime, int structures)
    {
        var pivot = new SceneObject("CameraBack");
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(pivot.Transform, false);
        cameraObject.AddComponent<Camera>();
        var undo = new SceneObject("CommandManager").AddComponent<CommandManager>();

        var root = new SceneObject("ModelRoot");
        PublicClass.Transform_parent = root.Transform;
        PublicClass.AllModels = [];
        PublicClass.id_model_dic = [];
        PublicClass.infoDic = [];
        var normal = new Material("Standard", "normal");
        var translucent = new Material("Standard", "translucent") { AlphaMode = MaterialAlphaMode.Blend };
        var cube = Mesh.CreateBox(Vector3.One, "cube");
        var codes = new JsonObject();
        for (var i = 0; i < structures; i++)
        {
            var name = "structure_" + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
            var obj = new SceneObject(name + "(Clone)");
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = new Vector3(i % 60, i / 60, 0);
            obj.AddComponent<MeshFilter>().Mesh = cube;
            obj.AddComponent<MeshRenderer>().SharedMaterial = normal;
            obj.AddComponent<MeshCollider>();
            var model = obj.AddComponent<Model>();
            model.normalMat = normal;
            model.translucentMat = translucent;
            PublicClass.id_model_dic[name] = PublicClass.AllModels.Count;
            PublicClass.AllModels.Add(model);
            codes[name] = 1;
        }

        var topics = new DbRepository<GetStructList_SDK>();
        topics.DataService(TableMerge.MainDb);
        topics.CreateTable();
        topics.Insert(new GetStructList_SDK { noun_no = "BENCH", submodel_list = codes.ToJsonString() });
        topics.Close();
        runtime.Step();

        var engine = new SceneObject("SceneModels").AddComponent<SceneModels>();
        engine.Init_SceneModels("BENCH", false);
        return (engine, undo);
    }
}
