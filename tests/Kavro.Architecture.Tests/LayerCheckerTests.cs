/*
 * Runs the four-argument LayerChecker.Check on source texts held in memory and compares the whole
 * list of messages. Each test gives its files to the Check helper, which adds the two files of the
 * High folder, so a test writes only the code that does or does not refer upwards. Paths in the
 * fixtures decide the layers, and the line breaks in the texts decide the line numbers expected.
 */
namespace Kavro.Architecture.Tests;

/// <summary>The checker on a small assembly of its own: a lower layer of two folders and a higher one.</summary>
public sealed class LayerCheckerTests
{
    /// <summary>
    /// Layers count from 0 in the table but from 1 in messages, so High has index 1 and prints as
    /// "layer 2: High". The source root "fixture" is not read by the overload these tests call.
    /// </summary>
    private static readonly LayerTable s_table = new("fixture", ["Low", "LowToo"], ["High"]);

    private const string HighTypes = """
        namespace Fixture;

        public class HighType
        {
            public static int Count;
            public int Value;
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
    /// Lies in High/Deep, which the table does not list; the prefix "High/" places it, so messages
    /// name its folder as High.
    /// </summary>
    private const string DeepType = """
        namespace Fixture;

        public sealed class DeepType;
        """;

    /// <summary>
    /// The fixtures write List, Type and Attribute without a using directive, so the compilation
    /// set up here has to bring those names into scope.
    /// </summary>
    private static IReadOnlyList<string> Check(params SourceFile[] files) =>
        LayerChecker.Check(s_table, "Fixture", [new("High/HighTypes.cs", HighTypes), new("High/Deep/DeepType.cs", DeepType), .. files],
            CheckedCompilation.InputsOf(Path.Combine(CheckedCompilation.RepositoryRoot(), EngineLayersTests.Engine.SourceRoot)));

    /// <summary>
    /// Each row must give exactly one message. In the cast row both HighType and Value lead to
    /// HighType on the same line, and the checker reports a type once per line.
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
    [InlineData("class User { DeepType? _d; }", "DeepType")] // a type of a listed folder's sub-folder
    public void A_reference_to_a_higher_layer_is_named_with_its_place(string user, string referenced)
    {
        var problems = Check(new SourceFile("Low/User.cs", $"namespace Fixture;\n\n{user}\n"));

        Assert.Equal([$"Low/User.cs:3: User (Low, layer 1: Low, LowToo) uses {referenced} (High, layer 2: High), a layer above"], problems);
    }

    [Fact]
    public void A_using_static_directive_is_a_reference_of_the_file()
    {
        var problems = Check(new SourceFile("Low/User.cs", "using static Fixture.HighStatics;\n\nnamespace Fixture;\n\nclass User { int A() => Answer(); }\n"));

        Assert.Equal(
            [
                "Low/User.cs:1: (file level) (Low, layer 1: Low, LowToo) uses HighStatics (High, layer 2: High), a layer above",
                "Low/User.cs:5: User (Low, layer 1: Low, LowToo) uses HighStatics (High, layer 2: High), a layer above",
            ],
            problems);
    }

    [Fact]
    public void References_within_a_layer_and_downwards_pass()
    {
        // Low and LowToo refer to each other inside layer 1, while Upper uses both from above and
        // DeepType from its own layer.
        var problems = Check(
            new SourceFile("Low/User.cs", "namespace Fixture;\n\npublic class User { public Sibling? S; }\n"),
            new SourceFile("LowToo/Sibling.cs", "namespace Fixture;\n\npublic class Sibling { public User? U; }\n"),
            new SourceFile("High/Upper.cs", "namespace Fixture;\n\nclass Upper : User { Sibling? _s; DeepType? _d; }\n"));

        Assert.Empty(problems);
    }

    [Fact]
    public void A_type_in_a_folder_of_no_layer_is_a_problem()
    {
        // Usings.cs is in no listed folder either, but it declares no type and so adds no problem.
        var problems = Check(new SourceFile("Elsewhere/Stray.cs", "namespace Fixture;\n\nclass Stray;\n"), new SourceFile("Usings.cs", "global using System.Text;\n"));

        Assert.Equal(["Elsewhere/Stray.cs:3: Stray is declared in a folder that no layer lists"], problems);
    }

    [Fact]
    public void Code_that_does_not_compile_is_refused_with_its_errors()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Check(new SourceFile("Low/User.cs", "namespace Fixture;\n\nclass User { Missing? _m; }\n")));

        Assert.Contains("does not compile", error.Message);
        Assert.Contains("Low/User.cs(3,14): error CS0246", error.Message);
    }
}
