namespace Kavro.Exam;

/// <summary>One class of the student, as the class web service lists it.</summary>
public sealed class ClassInfo
{
    public ClassInfo()
    {
    }

    public ClassInfo(int id, string? teaName, string? name)
    {
        this.id = id;
        this.teaName = teaName;
        this.name = name;
    }

    public int id { get; set; }

    /// <summary>The teacher's name.</summary>
    public string? teaName { get; set; }

    public string? name { get; set; }

    /// <summary>The code that joins the class.</summary>
    public string? code { get; set; }

    public string? time { get; set; }

    /// <summary>When the class code stops taking new students.</summary>
    public string? codeEndTime { get; set; }
}
