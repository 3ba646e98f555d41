namespace Kavro.Startup;

/// <summary>A repository operation failed; the message is the full text of the error it met, which is kept as the inner error.</summary>
public sealed class DbRepositoryException : Exception
{
    public DbRepositoryException()
    {
    }

    public DbRepositoryException(string message)
        : base(message)
    {
    }

    public DbRepositoryException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>
    /// What a line says of <paramref name="error"/>: the message of what a repository operation met,
    /// since a repository error's own message is that error's whole text, its stack included.
    /// </summary>
    public static string Reason(Exception error) =>
        error is DbRepositoryException { InnerException: { } met } ? met.Message : error.Message;
}
