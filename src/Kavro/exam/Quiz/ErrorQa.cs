using SQLite;

namespace Kavro.Exam;

/// <summary>A wrongly answered question ("ErrQa.db"): how often, net of right answers.</summary>
public class ErrorQa
{
    [PrimaryKey, AutoIncrement]
    public int pkid { get; set; }

    public string? id { get; set; } = string.Empty;

    public int count { get; set; }

    public string? bankName { get; set; } = string.Empty;

    public string? libName { get; set; } = string.Empty;
}
