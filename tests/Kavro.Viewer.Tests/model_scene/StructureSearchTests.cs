/*
 * Types into the structure search of a scene opened on the whole-body topic and checks the result
 * rows, the structures shown and the panel. Typed text goes one of two ways: the number of a topic
 * with structures in the scene narrows the scene to them and closes the panel, and other text
 * lists the structures whose Chinese name contains it. Tests call OpenSearch before typing, since
 * the field belongs to the panel it opens. The last test leaves the panel aside and compares
 * ChineseNameIndex with a plain scan.
 */
using Kavro.Samples.Body;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.ModelScene;

[Collection(SamplePackageCollection.Name)]
public sealed class StructureSearchTests(SamplePackageFolder package) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so structures hidden or narrowed by one test are
    /// back for the next.
    /// </summary>
    private readonly SampleTopicScene _scene = new SampleTopicScene(package).Open(BodyTopics.WholeBody);

    public void Dispose() => _scene.Dispose();

    private SearchStructTree Search => _scene.Parts.Search;

    /// <summary>
    /// Keeps the order of BodyContent.Parts, so comparing results with it also requires
    /// registration to follow that order.
    /// </summary>
    private static IEnumerable<string> ChineseContaining(string text) =>
        BodyContent.Parts.Where(p => p.Chinese.Contains(text, StringComparison.Ordinal)).Select(p => p.Chinese);

    private void OpenSearch()
    {
        _scene.OpenTree();
        Assert.True(_scene.Parts.Panel.ActiveSelf);
    }

    /// <summary>
    /// Null captions stand for whatever ChineseContaining finds, empty ones for no result. "Heart"
    /// finds nothing although a structure has that name, because only Chinese names are searched.
    /// </summary>
    [Theory]
    [InlineData("肱骨", "左肱骨 右肱骨")]
    [InlineData("左", null)]
    [InlineData("第12", "第12胸椎 左第12肋 右第12肋")]
    [InlineData("SA01", "")]
    [InlineData("SA9999999", "")]
    [InlineData("Heart", "")]
    public void Other_text_lists_the_structures_whose_Chinese_name_holds_it_in_registration_order(string typed, string? captions)
    {
        OpenSearch();

        _scene.Type(typed);

        string[] expected = captions is null ? [.. ChineseContaining(typed)] : captions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, _scene.ResultCaptions);
        // The rows of the list's window show the first results.
        var shown = expected.Take(_scene.ResultRows.Count).ToList();
        Assert.Equal(shown, _scene.ResultRows.Select(SampleTopicScene.Caption));
        Assert.Equal(shown, _scene.ResultRows.Select(r => r.SceneObject.Name));
        // A row's object carries the Chinese caption as its name; LabelName holds the structure
        // name, the key into infoDic.
        Assert.Equal(shown, _scene.ResultRows.Select(r => PublicClass.infoDic![r.LabelName].Chinese));
        Assert.True(_scene.Parts.Panel.ActiveSelf);
        Assert.True(Search.newSearch!.ActiveSelf);
        Assert.False(Search.oldSearch!.ActiveSelf);
        Assert.All(_scene.ResultRows, r => Assert.False(r.arrow!.ActiveSelf));
        // Listing results hides nothing in the scene.
        Assert.Equal(_scene.Engine.Get_scope_models().Length, _scene.Shown.Count);
    }

    [Theory]
    [InlineData(BodyTopics.Skeleton)]
    [InlineData(BodyTopics.Organs)]
    public void A_topic_number_shows_that_topics_structures_alone_and_closes_the_panel(string topic)
    {
        OpenSearch();

        _scene.Type(topic);

        Assert.False(_scene.Parts.Panel.ActiveSelf);
        Assert.Equal(SampleTopicScene.TopicStructures(topic), _scene.Shown);
    }

    [Fact]
    public void A_topic_number_of_a_topic_the_scene_holds_none_of_is_searched_as_text()
    {
        // The topic exists, but its one structure is not in the scene. Showing it would leave
        // nothing visible, so the number falls through to the text search, which finds no name
        // either.
        TopicFixture.WriteTopic("SA7777777", """{"NoSuchStructure":1}""");
        OpenSearch();

        _scene.Type("SA7777777");

        Assert.True(_scene.Parts.Panel.ActiveSelf);
        Assert.Empty(_scene.ResultRows);
        Assert.Equal(_scene.Engine.Get_scope_models().Length, _scene.Shown.Count);
    }

    [Fact]
    public void Emptying_the_field_keeps_the_rows_of_the_last_search_and_the_next_search_replaces_them()
    {
        OpenSearch();
        _scene.Type("肋");
        var ribs = ChineseContaining("肋").ToList();
        Assert.Equal(24, ribs.Count);
        // The number of row objects, which may be smaller than the 24 results because rows are
        // made for the list's window.
        var made = _scene.Parts.ResultRows.Transform.ChildCount;

        // One backspace empties the field, as the query was a single character.
        _scene.Type("\b");

        Assert.Equal("", _scene.Parts.SearchField.Text);
        Assert.Equal(ribs, _scene.ResultCaptions);
        Assert.Equal(ribs.Take(made), _scene.ResultRows.Select(SampleTopicScene.Caption));

        // The next search shows its results in the same rows.
        _scene.Type("心");
        Assert.Equal(["心脏"], _scene.ResultRows.Select(SampleTopicScene.Caption));
        // One result is in use, yet the child count is unchanged: surplus rows stay as children
        // and ResultRows leaves them out.
        Assert.Equal(made, _scene.Parts.ResultRows.Transform.ChildCount);
    }

    [Fact]
    public void A_result_row_selects_its_structure_alone_opens_nothing_and_its_eye_hides_it()
    {
        OpenSearch();
        _scene.Type("肺");
        Assert.Equal(["左肺", "右肺"], _scene.ResultRows.Select(SampleTopicScene.Caption));
        var left = _scene.ResultRows[0];

        // A result has nothing below it, so the tap adds no rows and the panel stays open.
        _scene.TapToOpen(left);
        Assert.Equal(2, _scene.ResultRows.Count);
        Assert.True(_scene.Parts.Panel.ActiveSelf);

        _scene.TapEye(_scene.ResultRows[1]);
        Assert.False(_scene.Structure("Lung_R").isActive);
        Assert.False(_scene.ResultRows[1].eyeOpen);
        Assert.True(left.eyeOpen);

        _scene.TapToSelect(left);
        Assert.Equal(["Lung_L"], _scene.Shown);
        Assert.False(_scene.Parts.Panel.ActiveSelf);
        Assert.False(Search.isEnterSearch);
    }

    [Fact]
    public void The_switch_alternates_the_views_and_close_goes_from_the_results_to_the_tree_and_then_shuts_the_panel()
    {
        OpenSearch();
        _scene.Type("肾");
        Assert.True(Search.RFS);

        _scene.Tap(_scene.Parts.SwitchButton.SceneObject);
        Assert.True(Search.oldSearch!.ActiveSelf);
        Assert.False(Search.newSearch!.ActiveSelf);
        _scene.Tap(_scene.Parts.SwitchButton.SceneObject);
        Assert.True(Search.newSearch.ActiveSelf);
        Assert.Equal(["左肾", "右肾"], _scene.ResultRows.Select(SampleTopicScene.Caption));

        // The first close only leaves the results: the tree returns and RFS turns false. The
        // second then shuts the panel.
        _scene.Tap(_scene.Parts.CloseButton.SceneObject);
        Assert.True(_scene.Parts.Panel.ActiveSelf);
        Assert.True(Search.oldSearch.ActiveSelf);
        Assert.False(Search.RFS);

        _scene.Tap(_scene.Parts.CloseButton.SceneObject);
        Assert.False(_scene.Parts.Panel.ActiveSelf);
    }

    [Fact]
    public void The_name_index_finds_what_a_scan_of_every_name_finds()
    {
        var models = _scene.Engine.Get_scope_models();
        var index = new ChineseNameIndex(models, PublicClass.infoDic);
        // The hyoid has no texts: the index takes it in and finds it by nothing.
        var queries = models
            .Select(m => PublicClass.infoDic!.GetValueOrDefault(m.SceneObject.Name)?.Chinese)
            .OfType<string>()
            .SelectMany(name => Enumerable.Range(0, name.Length).SelectMany(start => Enumerable.Range(1, Math.Min(4, name.Length - start)).Select(n => name.Substring(start, n))))
            .Concat(["", "骨骨", "肋左", "无", "Skull", "第1肋", "第1"])
            .Distinct()
            .ToList();
        // The queries are the runs of one to four characters in each name, six for "左肱骨", plus
        // some that match nothing or only part of a number. The count keeps the comparison from
        // passing on hardly any queries.
        Assert.True(queries.Count > 300);
        var found = new List<int>();
        foreach (var query in queries)
        {
            // The same list serves every query, so Find has to replace its contents, not add to
            // them.
            index.Find(query, found);
            // Contains is true of every string for an empty text, while the index is to find
            // nothing, so the scan treats that query apart.
            var scan = query.Length == 0
                ? []
                : models.Select(m => m.SceneObject.Name).Where(n => PublicClass.infoDic!.GetValueOrDefault(n)?.Chinese?.Contains(query, StringComparison.Ordinal) == true).ToList();
            // Found holds positions in the models array; comparing sequences checks their order as
            // well.
            Assert.Equal(scan, found.Select(index.StructureName));
        }
    }
}
