namespace Engine.Tests.Assets;

using Material = Kavro.Engine.Material;
using Texture = Kavro.Engine.Texture;

public enum Side
{
    Left,
    Right,
}

/// <summary>A component type that prefabs carry, with a field of every kind a bundle can hold.</summary>
public sealed class Carried : Component
{
    public bool flag;
    public int count;
    public long big;
    public float weight;
    public double precise;
    public string? label = "default";
    public string? none = "set";
    public Side side;
    public Vector2 uv;
    public Vector3 offset;
    public Vector4 plane;
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<string> names = [];
    public float[] weights = [];
    public List<Vector3> points = [];
    public SceneObject? target;
    public Transform? pivot;
    public Carried? partner;
    public List<SceneObject?> targets = [];
    public Material? look;
    public Material? spare;
    public Texture? mask;
    public Material[] looks = [];

    [NonSerialized]
    public int transientValue;

    public readonly int fixedValue = 3;

#pragma warning disable CS0169, IDE0044, IDE0051 // Never set: a private field a bundle must not reach.
    private int _secret;
#pragma warning restore CS0169, IDE0044, IDE0051
}

/// <summary>A component type nobody registers: templates may hold it, bundles never carry it.</summary>
public sealed class Unlisted : Component
{
    public int value;
}

internal static class CarriedComponents
{
    public static BundleComponentTypes Types() => new BundleComponentTypes().Register<Carried>();
}
