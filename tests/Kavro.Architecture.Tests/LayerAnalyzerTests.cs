/*
 * Compiles short source texts as an assembly with a layer table and compares the analyzer's
 * errors, word for word, with the expected ones. Analyse adds HighTypes and DeepType to each run,
 * so a test usually supplies just the lower file that refers to them. The tests go from single
 * references, through the ways folders get a layer, to allowances and tables that cannot be used.
 * Expected line numbers count the lines of these texts and of the table, so a change of layout
 * changes the expectations.
 */
namespace Kavro.Architecture.Tests;

/// <summary>
/// The layer analyzer on a small assembly of its own (<see cref="AnalyzerFixture"/>): a lower layer
/// of two folders and a higher one.
/// </summary>
public sealed class LayerAnalyzerTests
{
    private const string Table = """
        # lowest first
        Low LowToo
        High  # a comment after the folders
        """;

    /// <summary>
    /// Each type offers another way to be referred to: field, operator, base class, interface,
    /// attribute, delegate, static method and extension method.
    /// </summary>
    private const string HighTypes = """
        namespace Fixture;

        public class HighType
        {
            public static int Count;
            public int Value;

            public static HighType operator +(HighType a, HighType b) => a;
        }

        public class HighBase;

        public interface IHigh;

        public sealed class HighAttribute : Attribute;

        public delegate void HighHandler();

        public static class HighStatics
        {
            public static int Answer() => 42;

            public static int Twice(this int x) => 2 * x;
        }
        """;

    /// <summary>
    /// Analyse places it in High/Deep, which Table does not list, so it takes the layer of High.
    /// </summary>
    private const string DeepType = """
        namespace Fixture;

        public sealed class DeepType;
        """;

    /// <summary>
    /// Each row holds a whole class on one line and the higher type the error must name. That is
    /// the declaring type, so x.Twice() is expected as HighStatics and [High] as HighAttribute.
    /// </summary>
    [Theory]
    [InlineData("class User { HighType? _t; }", "HighType")] // a field's type
    [InlineData("class User { List<HighType> _l = []; }", "HighType")] // a generic argument
    [InlineData("class User : HighBase;", "HighBase")]
    [InlineData("class User : IHigh;", "IHigh")]
    [InlineData("[High] class User;", "HighAttribute")]
    [InlineData("class User { event HighHandler? E; }", "HighHandler")]
    [InlineData("class User { int A() => HighType.Count; }", "HighType")] // a static member
    [InlineData("class User { int A(int x) => x.Twice(); }", "HighStatics")] // an extension method
    [InlineData("class User { int A(object o) => ((HighType)o).Value; }", "HighType")] // a cast and a member
    [InlineData("class User { bool A(object o) => o is HighType; }", "HighType")] // a pattern
    [InlineData("class User { Type A() => typeof(HighType); }", "HighType")]
    [InlineData("class User { string A() => nameof(HighStatics); }", "HighStatics")]
    [InlineData("class User { DeepType? _d; }", "DeepType")] // a type of a listed folder's sub-folder
    public void A_reference_to_a_higher_layer_is_an_error_naming_both_layers(string user, string referenced)
    {
        var errors = Analyse(("Low/User.cs", $"namespace Fixture;\n\n{user}\n"));

        // One error per case, even where the line refers to the type twice, as the cast and member
        // row does. For DeepType the message gives the listed folder High, not High/Deep.
        Assert.Equal([$"KAVRO010 Low/User.cs:3: User (Low, layer 1: Low, LowToo) uses {referenced} (High, layer 2: High), a layer above"], errors);
    }

    /// <summary>
    /// The directive is an error of its own, and the code that relies on it is another, though that
    /// code does not spell the type's name.
    /// </summary>
    [Theory]
    [InlineData("using static Fixture.HighStatics;", "class User { int A() => Answer(); }", "HighStatics")]
    [InlineData("using H = Fixture.HighType;", "class User { H? _h; }", "HighType")]
    public void A_using_directive_is_a_reference_of_the_file_and_so_is_what_it_brings(string directive, string user, string referenced)
    {
        var errors = Analyse(("Low/User.cs", $"{directive}\n\nnamespace Fixture;\n\n{user}\n"));

        Assert.Equal(
            [
                $"KAVRO010 Low/User.cs:1: (file level) (Low, layer 1: Low, LowToo) uses {referenced} (High, layer 2: High), a layer above",
                $"KAVRO010 Low/User.cs:5: User (Low, layer 1: Low, LowToo) uses {referenced} (High, layer 2: High), a layer above",
            ],
            errors);
    }

    [Fact]
    public void A_higher_type_reached_only_through_a_value_is_still_named()
    {
        // No line of User names HighType, yet its operator, its member and the type behind "var" are HighType's.
        var errors = Analyse(
            ("Low/User.cs", "namespace Fixture;\n\nclass User\n{\n    int A(Pair p)\n    {\n        var sum = p.First + p.Second;\n        return sum.Value;\n    }\n}\n"),
            ("High/Pair.cs", "namespace Fixture;\n\npublic class Pair { public HighType First = new(), Second = new(); }\n"));

        Assert.Equal(
            [
                "KAVRO010 Low/User.cs:5: User (Low, layer 1: Low, LowToo) uses Pair (High, layer 2: High), a layer above",
                "KAVRO010 Low/User.cs:7: User (Low, layer 1: Low, LowToo) uses HighType (High, layer 2: High), a layer above",
                "KAVRO010 Low/User.cs:7: User (Low, layer 1: Low, LowToo) uses Pair (High, layer 2: High), a layer above",
                "KAVRO010 Low/User.cs:8: User (Low, layer 1: Low, LowToo) uses HighType (High, layer 2: High), a layer above",
            ],
            errors);
    }

    [Fact]
    public void References_within_a_layer_and_downwards_pass()
    {
        // User and Sibling refer to each other across Low and LowToo, which share a layer, so both
        // directions pass. Upper uses a lower type and one from a sub-folder of its own layer.
        var errors = Analyse(
            ("Low/User.cs", "namespace Fixture;\n\npublic class User { public Sibling? S; }\n"),
            ("LowToo/Sibling.cs", "namespace Fixture;\n\npublic class Sibling { public User? U; }\n"),
            ("High/Upper.cs", "namespace Fixture;\n\nclass Upper : User { Sibling? _s; DeepType? _d; }\n"));

        Assert.Empty(errors);
    }

    [Fact]
    public void A_sub_folder_listed_on_its_own_takes_its_own_layer()
    {
        // High/Deep now shares layer 1 with Low, so User may use DeepType, while Lower may no
        // longer use HighBase from the folder above it: the closest listed folder decides.
        var errors = Analyse("Low High/Deep\nHigh",
            ("Low/User.cs", "namespace Fixture;\n\nclass User { DeepType? _d; }\n"),
            ("High/Deep/Lower.cs", "namespace Fixture;\n\nclass Lower { HighBase? _b; }\n"));

        Assert.Equal(["KAVRO010 High/Deep/Lower.cs:3: Lower (High/Deep, layer 1: Low, High/Deep) uses HighBase (High, layer 2: High), a layer above"], errors);
    }

    // "." is the table's own folder: its own files, and the folders no line lists, take its layer.
    [Fact]
    public void The_table_s_own_folder_is_a_layer_of_its_files_and_unlisted_folders()
    {
        // HighTypes.cs lies in High, which this table does not list, so it falls to "." in layer
        // 2. Root.cs is in that layer too and may use both types; User in Low may not.
        var errors = Analyse("Low\n.",
            ("Root.cs", "namespace Fixture;\n\nclass Root { User? _u; HighType? _t; }\n"),
            ("Low/User.cs", "namespace Fixture;\n\npublic class User { HighBase? _b; }\n"));

        Assert.Equal(["KAVRO010 Low/User.cs:3: User (Low, layer 1: Low) uses HighBase (., layer 2: .), a layer above"], errors);
    }

    [Fact]
    public void A_type_in_a_folder_of_no_layer_is_an_error_and_a_file_of_no_type_is_not()
    {
        // Usings.cs also lies outside the listed folders, but it declares no type and so passes.
        var errors = Analyse(("Elsewhere/Stray.cs", "namespace Fixture;\n\nclass Stray;\n"), ("Usings.cs", "global using System.Text;\n"));

        Assert.Equal(["KAVRO011 Elsewhere/Stray.cs:3: Stray is declared in a folder that no layer of layers.txt lists"], errors);
    }

    private const string OtherFileUsesHighType = "KAVRO010 Low/Other.User.cs:3: OtherUser (Low, layer 1: Low, LowToo) uses HighType (High, layer 2: High), a layer above";
    private const string UserUsesHighBase = "KAVRO010 Low/User.cs:3: User (Low, layer 1: Low, LowToo) uses HighBase (High, layer 2: High), a layer above";

    /// <summary>
    /// The allowance is matched against the whole path: Low/User.cs does not cover
    /// Low/Other.User.cs, although that name ends in User.cs. Naming the folder covers both files,
    /// but HighBase stays an error because it is not listed.
    /// </summary>
    [Theory]
    [InlineData("allow Low/User.cs uses HighType", new[] { OtherFileUsesHighType, UserUsesHighBase })] // the file
    [InlineData("allow Low uses HighType", new[] { UserUsesHighBase })] // its folder
    public void An_allowance_lets_its_code_name_the_types_it_lists_and_no_others(string allowance, string[] expected)
    {
        var errors = Analyse(Table + "\n" + allowance,
            ("Low/User.cs", "namespace Fixture;\n\nclass User { HighType? _t; HighBase? _b; }\n"),
            ("Low/Other.User.cs", "namespace Fixture;\n\nclass OtherUser { HighType? _t; }\n"));

        Assert.Equal(expected, errors);
    }

    [Fact]
    public void An_allowance_that_no_reference_needs_is_an_error_at_its_line()
    {
        var errors = Analyse(Table + "\nallow Low/User.cs uses HighType HighBase", ("Low/User.cs", "namespace Fixture;\n\nclass User { HighType? _t; }\n"));

        Assert.Equal(["KAVRO013 layers.txt:4: No reference of Low/User.cs to HighBase stands above it any more: the allowance goes"], errors);
    }

    /// <summary>
    /// Each row gives a table and the fault as "location: text". A door line may come before the
    /// layers, a bare door still counts as a second one, and a door folder must itself be listed:
    /// High/Deep is refused although High is a layer.
    /// </summary>
    [Theory]
    [InlineData("Low\nLow High", "layers.txt:2: the folder \"Low\" is listed twice")]
    [InlineData("Low\n/High", "layers.txt:2: the folder \"/High\" is not a relative path of folder names apart by '/'")]
    [InlineData("Low/\nHigh", "layers.txt:1: the folder \"Low/\" is not a relative path of folder names apart by '/'")]
    [InlineData("Low ../High", "layers.txt:1: the folder \"../High\" is not a relative path of folder names apart by '/'")]
    [InlineData("# nothing but a comment", "layers.txt:1: it lists no layer")]
    [InlineData("Low\nHigh\nallow Low/User.cs HighType", "layers.txt:3: an allowance reads \"allow PATH uses TYPE...\", PATH a relative path apart by '/'")]
    [InlineData("Low\nHigh\nallow /Low uses HighType", "layers.txt:3: an allowance reads \"allow PATH uses TYPE...\", PATH a relative path apart by '/'")]
    [InlineData("door Low\nLow\nHigh\ndoor", "layers.txt:4: a second door line (the first is line 1): the table has one door")]
    [InlineData("Low\nHigh\ndoor Low Storage", "layers.txt:3: the door folder \"Storage\" is not a folder of a layer of the table")]
    [InlineData("Low\nHigh\ndoor High/Deep", "layers.txt:3: the door folder \"High/Deep\" is not a folder of a layer of the table")]
    [InlineData("Low\nHigh\ndoor ../Low", "layers.txt:3: the door folder \"../Low\" is not a relative path of folder names apart by '/'")]
    public void A_table_that_cannot_be_used_is_an_error_at_its_line(string table, string fault)
    {
        // User refers to HighType, which a usable table would report, yet KAVRO012 is the only
        // error expected: no layer is checked against a faulty table.
        var errors = Analyse(table, ("Low/User.cs", "namespace Fixture;\n\nclass User { HighType? _t; }\n"));

        var (location, text) = (fault[..fault.IndexOf(": ", StringComparison.Ordinal)], fault[(fault.IndexOf(": ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal([$"KAVRO012 {location}: The layer table {AnalyzerFixture.Root}layers.txt cannot be used: {text}"], errors);
    }

    private static IReadOnlyList<string> Analyse(params (string Path, string Text)[] files) => Analyse(Table, files);

    /// <summary>
    /// The two fixed files join each run, so a usable table passed here must place High in a layer,
    /// by name or through ".", or their types would add KAVRO011 errors.
    /// </summary>
    private static IReadOnlyList<string> Analyse(string table, params (string Path, string Text)[] files) =>
        AnalyzerFixture.Analyse(table, [("High/HighTypes.cs", HighTypes), ("High/Deep/DeepType.cs", DeepType), .. files]);
}
