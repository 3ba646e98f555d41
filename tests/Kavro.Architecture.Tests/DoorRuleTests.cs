/*
 * Runs the layer analyzer over small source texts and compares its errors, word for word, with the
 * expected KAVRO lines. Most tests put one statement into the Caller template, give the file a
 * path whose folder decides whether it stands inside or outside the door, and pass it with a layer
 * table to Analyse, which hands both to AnalyzerFixture. DirectCalls feeds two theories, so each
 * call in it is tried on both sides of the door. The remaining tests vary the table itself: no
 * door line, a door naming no folder, and allowances. Line numbers in the expected errors depend
 * on the exact layout of the Table and Caller texts.
 */
namespace Kavro.Architecture.Tests;

/// <summary>
/// The layer analyzer holding an assembly to its door: a table whose door is the lowest layer's
/// folder, and code that calls the file system from a folder above it and from the door itself.
/// </summary>
public sealed class DoorRuleTests
{
    private const string Table = """
        Storage
        Low
        High
        door Storage
        """;

    // The call under test stands alone on line 17, inside a method given one of each thing a call may start from.
    private const string Caller = """
        using System.IO;
        using System.IO.Enumeration;
        using System.Xml;
        using System.Xml.Linq;
        using Microsoft.Win32.SafeHandles;
        using SkiaSharp;
        using SQLite;
        using ICSharpCode.SharpZipLib.Zip;
        using static System.IO.Compression.ZipFileExtensions;

        namespace Fixture;

        class User
        {
            void A(string p, Stream stream, FileStream fs, FileInfo info, SafeFileHandle handle, System.IO.Compression.ZipArchive archive)
            {
                {0};
            }
        }
        """;

    /// <summary>
    /// Must follow the position of {0} in Caller: a using added or removed there moves the call. It
    /// is a string and not an int because constant interpolated strings, such as OtherReads below,
    /// accept only constant strings in their holes.
    /// </summary>
    private const string CallLine = "17";

    /// <summary>
    /// Each row pairs a statement for Caller's {0} with the member as the error names it:
    /// namespace, type and member, with "'s constructor" for a creation. The type is the one that
    /// declares the member, without generic arguments, so FileSystemEnumerable&lt;string&gt; is
    /// reported as FileSystemEnumerable. A row added here is also tried inside the door.
    /// </summary>
    public static TheoryData<string, string> DirectCalls => new()
    {
        { "File.ReadAllText(p)", "System.IO.File.ReadAllText" },
        { "Directory.CreateDirectory(p)", "System.IO.Directory.CreateDirectory" },
        { "_ = new FileInfo(p)", "System.IO.FileInfo's constructor" },
        { "_ = info.Length", "System.IO.FileInfo.Length" },
        { "_ = info.FullName", "System.IO.FileSystemInfo.FullName" }, // inherited, named by the type that declares it
        { "_ = new DirectoryInfo(p)", "System.IO.DirectoryInfo's constructor" },
        { "_ = DriveInfo.GetDrives()", "System.IO.DriveInfo.GetDrives" },
        { "_ = new FileSystemWatcher(p)", "System.IO.FileSystemWatcher's constructor" },
        { "_ = RandomAccess.GetLength(handle)", "System.IO.RandomAccess.GetLength" },
        { "_ = new FileStream(p, FileMode.Open)", "System.IO.FileStream's constructor" },
        { "FileStream opened = new(p, FileMode.Open)", "System.IO.FileStream's constructor" }, // target-typed
        { "_ = new FileSystemEnumerable<string>(p, (ref FileSystemEntry e) => e.FileName.ToString())", "System.IO.Enumeration.FileSystemEnumerable's constructor" },
        { "_ = new SafeFileHandle(IntPtr.Zero, true)", "Microsoft.Win32.SafeHandles.SafeFileHandle's constructor" },
        { "_ = new StreamReader(p)", "System.IO.StreamReader's constructor" },
        { "_ = new StreamWriter(p, append: true)", "System.IO.StreamWriter's constructor" },
        { "_ = XmlReader.Create(p)", "System.Xml.XmlReader.Create" },
        { "_ = XmlWriter.Create(p)", "System.Xml.XmlWriter.Create" },
        { "new XmlDocument().Save(p)", "System.Xml.XmlDocument.Save" },
        { "_ = XDocument.Load(p)", "System.Xml.Linq.XDocument.Load" },
        { "new XElement(\"a\").Save(p)", "System.Xml.Linq.XElement.Save" },
        { "_ = new XmlTextReader(p)", "System.Xml.XmlTextReader's constructor" },
        { "_ = new XmlTextWriter(p, null)", "System.Xml.XmlTextWriter's constructor" },
        { "_ = new System.Xml.XPath.XPathDocument(p)", "System.Xml.XPath.XPathDocument's constructor" },
        { "_ = System.Diagnostics.Process.Start(p)", "System.Diagnostics.Process.Start" },
        { "new System.Diagnostics.Process().Start()", "System.Diagnostics.Process.Start" },
        { "_ = Path.GetTempFileName()", "System.IO.Path.GetTempFileName" },
        { "_ = new ZipFile(p)", "ICSharpCode.SharpZipLib.Zip.ZipFile's constructor" },
        { "_ = ZipFile.Create(p)", "ICSharpCode.SharpZipLib.Zip.ZipFile.Create" },
        { "_ = new FastZip()", "ICSharpCode.SharpZipLib.Zip.FastZip's constructor" },
        { "_ = System.IO.Compression.ZipFile.OpenRead(p)", "System.IO.Compression.ZipFile.OpenRead" },
        { "archive.ExtractToDirectory(p)", "System.IO.Compression.ZipFileExtensions.ExtractToDirectory" }, // an extension method
        { "_ = SKBitmap.Decode(p)", "SkiaSharp.SKBitmap.Decode" },
        { "_ = SKCodec.Create(p)", "SkiaSharp.SKCodec.Create" },
        { "_ = SKData.Create(p)", "SkiaSharp.SKData.Create" },
        { "_ = SKImage.FromEncodedData(p)", "SkiaSharp.SKImage.FromEncodedData" },
        { "_ = SKTypeface.FromFile(p)", "SkiaSharp.SKTypeface.FromFile" },
        { "_ = new SKFileStream(p)", "SkiaSharp.SKFileStream's constructor" },
        { "_ = new SKFileWStream(p)", "SkiaSharp.SKFileWStream's constructor" },
        { "_ = new SQLiteConnection(p)", "SQLite.SQLiteConnection's constructor" },
        { "_ = new SQLiteAsyncConnection(p)", "SQLite.SQLiteAsyncConnection's constructor" },
        { "_ = new SQLiteConnectionString(p, true)", "SQLite.SQLiteConnectionString's constructor" },
        { "_ = SQLitePCL.raw.sqlite3_open(p, out _)", "SQLitePCL.raw.sqlite3_open" },
        { "Func<string, bool> exists = File.Exists", "System.IO.File.Exists" }, // a method group is a call made later
    };

    /// <summary>
    /// Exactly one error is expected for each row, so a statement added to DirectCalls must reach
    /// just one guarded member. A row touching two would fail here even if both were reported
    /// correctly.
    /// </summary>
    [Theory]
    [MemberData(nameof(DirectCalls))]
    public void A_direct_file_call_outside_the_door_is_an_error_naming_the_member_its_folder_and_the_door(string call, string member)
    {
        // Replace is used because the template holds the braces of C# code, which string.Format
        // would take for placeholders. Low/Deeper is not in the table, so the case also covers a
        // sub-folder of a listed folder.
        var errors = Analyse(("Low/Deeper/User.cs", Caller.Replace("{0}", call)));

        // The message gives the file's own folder, Low/Deeper, and not the listed folder Low that
        // places it in a layer.
        Assert.Equal([$"KAVRO014 Low/Deeper/User.cs:{CallLine}: {member} is called directly in Low/Deeper: a file call goes through the door in Storage"], errors);
    }

    /// <summary>
    /// The same rows that fail in Low/Deeper must give nothing in Storage, nor in Storage/Deep,
    /// which the door line does not name: the door covers the folders below it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DirectCalls))]
    public void The_door_and_its_sub_folders_call_the_file_system_freely(string call, string member)
    {
        // The shared rows carry two values, so the method has to take both; the discard marks the
        // second as deliberately unused.
        _ = member;

        // The second class is renamed because both files share the Fixture namespace, where two
        // classes named User with the same method would clash.
        Assert.Empty(Analyse(("Storage/User.cs", Caller.Replace("{0}", call)), ("Storage/Deep/Other.cs", Caller.Replace("{0}", call).Replace("class User", "class Other"))));
    }

    /// <summary>
    /// Many of these use the same types as DirectCalls, so the rule must look at the member and its
    /// overload and not only at the type: XmlTextReader over a path is an error and over a stream
    /// passes, Process.Start is an error and GetCurrentProcess passes, FileInfo.FullName is an
    /// error and ToString passes.
    /// </summary>
    [Theory]
    [InlineData("_ = fs.Length")] // a stream the door opened
    [InlineData("fs.Flush(true)")]
    [InlineData("_ = new StreamReader(stream)")]
    [InlineData("_ = XDocument.Load(stream)")]
    [InlineData("new XmlDocument().Load(XmlReader.Create(stream))")]
    [InlineData("_ = new ZipFile(stream)")]
    [InlineData("_ = SKBitmap.Decode(stream)")]
    [InlineData("_ = SKData.Create(stream)")]
    [InlineData("_ = new XmlTextReader(stream)")]
    [InlineData("_ = System.Diagnostics.Process.GetCurrentProcess().Id")]
    [InlineData("_ = Path.Combine(p, Path.GetFileName(p))")]
    [InlineData("_ = nameof(File.Exists) + typeof(Directory).Name")] // naming is not calling
    [InlineData("_ = info.ToString()")]
    public void What_only_uses_an_opened_stream_or_names_a_path_passes(string call)
    {
        // The file lies in Low, outside the door, so an empty result comes from the call itself
        // and not from where it stands.
        Assert.Empty(Analyse(("Low/User.cs", Caller.Replace("{0}", call))));
    }

    /// <summary>
    /// Covers both directions: a call that looks like a file call but is not one, and file calls
    /// whose text does not show the type or is no ordinary call expression.
    /// </summary>
    [Fact]
    public void Calls_are_found_by_what_they_bind_to_not_by_their_text()
    {
        // Low/File.cs declares Fixture.File, so File.Exists in Low/User.cs binds to that class and
        // gives no error. The other four reach System.IO through a static using, an alias, a
        // base(p) initializer and the base arguments of a primary constructor.
        var errors = Analyse(
            ("Low/File.cs", "namespace Fixture;\n\nstatic class File { public static bool Exists(string p) => p.Length > 0; }\n"),
            ("Low/User.cs", "namespace Fixture;\n\nclass User { bool A(string p) => File.Exists(p); }\n"),
            ("Low/Static.cs", "using static System.IO.File;\n\nnamespace Fixture;\n\nclass Static { string A(string p) => ReadAllText(p); }\n"),
            ("Low/Aliased.cs", "using Opened = System.IO.FileStream;\n\nnamespace Fixture;\n\nclass Aliased { object A(string p) => new Opened(p, System.IO.FileMode.Open); }\n"),
            ("Low/Derived.cs", "namespace Fixture;\n\nclass Derived : System.IO.StreamReader { Derived(string p) : base(p) { } }\n"),
            ("Low/Primary.cs", "namespace Fixture;\n\nclass Primary(string p) : System.IO.StreamWriter(p);\n"));

        Assert.Equal(
            [
                "KAVRO014 Low/Aliased.cs:5: System.IO.FileStream's constructor is called directly in Low: a file call goes through the door in Storage",
                "KAVRO014 Low/Derived.cs:3: System.IO.StreamReader's constructor is called directly in Low: a file call goes through the door in Storage",
                "KAVRO014 Low/Primary.cs:3: System.IO.StreamWriter's constructor is called directly in Low: a file call goes through the door in Storage",
                "KAVRO014 Low/Static.cs:5: System.IO.File.ReadAllText is called directly in Low: a file call goes through the door in Storage",
            ],
            errors);
    }

    /// <summary>
    /// Repeats are merged per member and line, not per line alone: different members on one line
    /// still get an error each.
    /// </summary>
    [Fact]
    public void Each_call_on_a_line_is_named_once()
    {
        // Three calls stand on the line, two to File.Exists and one to File.ReadAllText, and two
        // errors result.
        var errors = Analyse(("Low/User.cs", Caller.Replace("{0}", "_ = File.Exists(p) && File.Exists(p + \"x\") ? File.ReadAllText(p) : null")));

        Assert.Equal(
            [
                $"KAVRO014 Low/User.cs:{CallLine}: System.IO.File.Exists is called directly in Low: a file call goes through the door in Storage",
                $"KAVRO014 Low/User.cs:{CallLine}: System.IO.File.ReadAllText is called directly in Low: a file call goes through the door in Storage",
            ],
            errors);
    }

    /// <summary>
    /// The door rule applies only when the table has a door line; layers alone do not switch it on.
    /// </summary>
    [Fact]
    public void A_table_without_a_door_line_is_not_held_to_one()
    {
        // The statement is the first row of DirectCalls, which gives KAVRO014 in a sub-folder of
        // Low once the table names a door.
        Assert.Empty(Analyse("Storage\nLow\nHigh", ("Low/User.cs", Caller.Replace("{0}", "File.ReadAllText(p)"))));
    }

    /// <summary>
    /// A bare "door" means that no folder of this project may make file calls, so the message
    /// points to a referenced project instead of a folder.
    /// </summary>
    [Fact]
    public void A_door_line_naming_no_folder_holds_every_folder_and_a_file_of_no_layer()
    {
        // Storage is an ordinary folder here and its call is an error too. Stray.cs lies at the
        // root, which this table does not list.
        var errors = Analyse("Storage\nLow\ndoor",
            ("Storage/User.cs", Caller.Replace("{0}", "File.ReadAllText(p)")),
            ("Stray.cs", "namespace Fixture;\n\nclass Stray { bool A(string p) => System.IO.File.Exists(p); }\n"));

        // Stray.cs gets two independent errors: KAVRO011 for lacking a layer and KAVRO014 for its
        // call. Having no layer does not exempt a file from the door, and its folder is then
        // worded as "the project's own folder".
        Assert.Equal(
            [
                $"KAVRO014 Storage/User.cs:{CallLine}: System.IO.File.ReadAllText is called directly in Storage: a file call goes through the door of a project it references",
                "KAVRO011 Stray.cs:3: Stray is declared in a folder that no layer of layers.txt lists",
                "KAVRO014 Stray.cs:3: System.IO.File.Exists is called directly in the project's own folder: a file call goes through the door of a project it references",
            ],
            errors);
    }

    /// <summary>
    /// Constants because attribute arguments below need them.
    /// </summary>
    private const string OtherReads = $"KAVRO014 Low/Other.cs:{CallLine}: System.IO.File.ReadAllText is called directly in Low: a file call goes through the door in Storage";
    private const string UserOpens = $"KAVRO014 Low/User.cs:{CallLine}: SQLite.SQLiteConnection's constructor is called directly in Low: a file call goes through the door in Storage";

    /// <summary>
    /// An allowance covers the product of its path and its types. In the first row User.cs may use
    /// File, yet its SQLite call and the File call of Other.cs remain. In the second the folder and
    /// both types clear all three calls. In the third the bare name File matches no call, so all
    /// three stay and the allowance itself is reported as unneeded.
    /// </summary>
    [Theory]
    [InlineData("allow Low/User.cs uses System.IO.File", new[] { OtherReads, UserOpens })] // the file, the type it lists
    [InlineData("allow Low uses System.IO.File SQLite.SQLiteConnection", new string[0])] // its folder
    [InlineData("allow Low/User.cs uses File", new[] { OtherReads, UserOpens, $"KAVRO014 Low/User.cs:{CallLine}: System.IO.File.ReadAllText is called directly in Low: a file call goes through the door in Storage", "KAVRO013 layers.txt:5: No reference of Low/User.cs to File stands above it any more: the allowance goes" })] // a type of the list goes by its full name
    public void An_allowance_lets_its_code_call_the_types_it_lists_by_their_full_names(string allowance, string[] expected)
    {
        var errors = Analyse(Table + "\n" + allowance,
            ("Low/User.cs", Caller.Replace("{0}", "_ = File.ReadAllText(p) + new SQLiteConnection(p)")),
            ("Low/Other.cs", Caller.Replace("class User", "class Other").Replace("{0}", "File.ReadAllText(p)")));

        Assert.Equal(expected, errors);
    }

    /// <summary>
    /// An allowance must stay in use, otherwise it is an error at its own line in the table.
    /// </summary>
    [Fact]
    public void An_allowance_no_call_needs_is_an_error_at_its_line_and_so_is_one_without_a_door()
    {
        // One file serves both halves, so only the table differs between them.
        var user = ("Low/User.cs", Caller.Replace("{0}", "File.ReadAllText(p)"));

        // Unused types are judged one by one: System.IO.File is needed by the call and passes,
        // while SkiaSharp.SKBitmap on the same line is reported.
        Assert.Equal(
            ["KAVRO013 layers.txt:5: No call of Low/User.cs to SkiaSharp.SKBitmap passes by the door any more: the allowance goes"],
            Analyse(Table + "\nallow Low/User.cs uses System.IO.File SkiaSharp.SKBitmap", user));
        Assert.Equal(
            ["KAVRO013 layers.txt:4: No call of Low/User.cs to System.IO.File passes by the door any more: the allowance goes"],
            Analyse("Storage\nLow\nHigh\nallow Low/User.cs uses System.IO.File", user));
    }

    /// <summary>
    /// A tuple as first argument selects this overload and the table above; a string as first
    /// argument selects the one below.
    /// </summary>
    private static IReadOnlyList<string> Analyse(params (string Path, string Text)[] files) => Analyse(Table, files);

    private static IReadOnlyList<string> Analyse(string table, params (string Path, string Text)[] files) => AnalyzerFixture.Analyse(table, files);
}
