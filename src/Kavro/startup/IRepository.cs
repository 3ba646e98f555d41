namespace Kavro.Startup;

/// <summary>The basic operations of a table repository.</summary>
public interface IRepository<T>
{
    void Insert(T instance);

    void Delete(T instance);

    void Update(T instance);

    IEnumerable<T> Select(Func<T, bool> predicate);
}
