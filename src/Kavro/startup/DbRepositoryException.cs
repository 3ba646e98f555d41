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
}
