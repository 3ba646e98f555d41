namespace Kavro.Files;

/// <summary>An array of <typeparamref name="T"/> held in one field.</summary>
public sealed class MyArrays<T>
{
    public T[] Items = [];
}
