namespace Kavro.Engine;

/// <summary>A rectangle from its lower-left corner (x, y) and its size; y grows upward.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Unit = new(0, 0, 1, 1);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(XMax, YMax);

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public Vector2 Size => new(Width, Height);

    /// <summary>Inside or on the lower and left edges, outside on the upper and right ones.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public static Rect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
