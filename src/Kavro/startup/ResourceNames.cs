namespace Kavro.Startup;

/// <summary>
/// The rule for resource names that come from the server's tables before they become paths: a
/// relative path of plain parts separated by "/", none of them "." or "..", no drive, no backslash,
/// no control character. The exact path is checked again where it is opened.
/// </summary>
public static class ResourceNames
{
    public const int MaxLength = 255;

    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > MaxLength || name.StartsWith('/'))
        {
            return false;
        }

        if (name.Any(c => char.IsControl(c) || c is '\\' or ':'))
        {
            return false;
        }

        return name.Split('/').All(part => part.Length > 0 && part is not ("." or "..") && part.Trim().Length > 0);
    }
}
