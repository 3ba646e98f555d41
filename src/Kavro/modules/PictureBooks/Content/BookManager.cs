namespace Kavro.Modules;

/// <summary>The book catalogue: each book's pages by the book's name after mapping; the first catalogue of a book stays for the life of the application.</summary>
public sealed class BookManager : Singleton<BookManager>
{
    public Dictionary<string, List<PicData>> bookInfo = new(StringComparer.Ordinal);

    public void AddBook(BookInfo info) => bookInfo.TryAdd(info.bookName, info.pics);

    /// <summary>The page whose printed name, its blanks taken out, is <paramref name="picName"/>; none (logged) when the book or the page is not in the catalogue.</summary>
    public PicData? GetPicData(string bookName, string picName)
    {
        if (!bookInfo.TryGetValue(bookName, out var pics))
        {
            EngineConsole.Error(" not contain bookname:" + bookName);
            return null;
        }

        DebugLog.DebugLogInfo("bookname:" + bookName);
        if (pics.FirstOrDefault(p => p.picName.Replace(" ", string.Empty, StringComparison.Ordinal) == picName) is { } page)
        {
            return page;
        }

        EngineConsole.Error("not contain picName:" + picName);
        return null;
    }

    /// <summary>The model of the page named exactly <paramref name="picName"/> (blanks and all); none for a book not in the catalogue, empty for a page not in it.</summary>
    public string? GetModelName(string bookName, string picName)
    {
        if (!bookInfo.TryGetValue(bookName, out var pics))
        {
            EngineConsole.Error(" not contain bookname:" + bookName);
            return null;
        }

        if (pics.FirstOrDefault(p => p.picName == picName) is { } page)
        {
            return page.modelName;
        }

        EngineConsole.Error("not contain picName:" + picName);
        return string.Empty;
    }

    public void DebugInfo()
    {
        foreach (var name in bookInfo.Keys)
        {
            DebugLog.DebugLogInfo("book name:" + name + "     ========================================");
        }
    }
}
