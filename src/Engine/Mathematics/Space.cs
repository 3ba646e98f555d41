namespace Kavro.Engine;

/// <summary>Which coordinates a move or turn is in: the object's parent's (self, local) or the world's.</summary>
public enum Space
{
    World,
    Self,
}
