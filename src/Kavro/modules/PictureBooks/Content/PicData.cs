namespace Kavro.Modules;

/// <summary>One page of a book: its picture's name as printed (it may hold blanks) and the model that is both its bundle key and its asset.</summary>
public sealed class PicData
{
    public string index = string.Empty;
    public string des = string.Empty;
    public string picName = string.Empty;
    public string modelName = string.Empty;
}

/// <summary>A book of the catalogue, a data asset of the content: its name after mapping ("tuina") and its pages in order.</summary>
public sealed class BookInfo : DataAsset
{
    public string bookName = string.Empty;
    public List<PicData> pics = [];
}
