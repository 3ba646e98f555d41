namespace Kavro.Engine;

/// <summary>Names of the 32 object layers and masks built from them. Unnamed layers have the empty name.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;

    private static readonly Lock s_lock = new();
    private static string[] s_names = null!;

    /// <summary>Only the built-in layers have names, as at start.</summary>
    internal static void ResetForNewProcess()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[UI] = "UI";
        lock (s_lock)
        {
            s_names = names;
        }
    }

    public static string NameOf(int layer) => (uint)layer < 32 ? s_names[layer] : string.Empty;

    /// <summary>The layer of that name, or -1.</summary>
    public static int IndexOf(string name)
    {
        lock (s_lock)
        {
            return string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(s_names, name);
        }
    }

    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)layer, 31u, nameof(layer));
        lock (s_lock)
        {
            s_names[layer] = name ?? string.Empty;
        }
    }

    /// <summary>The mask bit of a layer, as culling and ray-cast masks test it.</summary>
    internal static int Bit(int layer) => 1 << (layer & 31);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i >= 0)
            {
                mask |= Bit(i);
            }
        }

        return mask;
    }
}
