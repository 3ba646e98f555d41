/*
 * Checks three pure or in-memory lookups of the picture books: request name to catalogue name,
 * picture to model, and load fraction to percent text. Only the picture test needs the harness,
 * whose console it reads for the messages that failed lookups leave.
 */
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Modules;

/// <summary>The book catalogue and the books' names.</summary>
public sealed class CatalogueTests
{
    /// <summary>
    /// A name with no mapping comes back unchanged, so "tuina" can be passed through again and
    /// "Other" survives.
    /// </summary>
    [Theory]
    [InlineData("TuiNaXue", "tuina")]
    [InlineData("ZhengGuXue", "gushang")]
    [InlineData("zhongcaoyao", "zhongcaoyao")]
    [InlineData("tuina", "tuina")]
    [InlineData("Other", "Other")]
    public void A_requested_book_maps_to_its_catalogue_name(string request, string book) => Assert.Equal(book, InitSource.GetRealBookName(request));

    [Fact]
    public void Pages_are_found_by_their_name_without_blanks_and_models_by_the_name_as_printed()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var catalogue = BookManager.Instance!;
        catalogue.AddBook(new BookInfo { bookName = "tuina", pics = [new PicData { picName = "P 94", modelName = "tuina_P94" }] });
        // Same book and picture name as above: the first entry must win, so "later" may not
        // surface below.
        catalogue.AddBook(new BookInfo { bookName = "tuina", pics = [new PicData { picName = "P 94", modelName = "later" }] });

        Assert.Equal("tuina_P94", catalogue.GetPicData("tuina", "P94")?.modelName);
        // The blank is dropped from the stored key, not from the query, so the printed name misses
        // here.
        Assert.Null(catalogue.GetPicData("tuina", "P 94"));
        Assert.Equal("tuina_P94", catalogue.GetModelName("tuina", "P 94"));
        Assert.Equal(string.Empty, catalogue.GetModelName("tuina", "P94"));
        Assert.Null(catalogue.GetPicData("gushang", "P12"));
        // An unknown book gives null, an unknown picture in a known book the empty string.
        Assert.Null(catalogue.GetModelName("gushang", "P12"));
        Assert.Contains(home.Console, c => c.Message == " not contain bookname:gushang");
        Assert.Contains(home.Console, c => c.Message == "not contain picName:P 94");
    }

    /// <summary>
    /// 0.999 is 99.9 percent and shows 99%; a negative fraction shows 0%.
    /// </summary>
    [Theory]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    [InlineData(-1f, "0%")]
    public void The_loading_percentage_is_truncated_and_never_100_short_of_the_whole(float fraction, string shown) =>
        Assert.Equal(shown, LoadingPanel.Percentage(fraction));
}
