namespace Kavro.Atlases;

/// <summary>
/// The table that explains the chosen acupoint. The camera stands where the point's pose (or the
/// user) put it; the table is what gives way: told which point it explains, it places itself off
/// that point as the view shows it now, and stays there while the user turns the view.
/// </summary>
public interface IPointTable
{
    /// <summary>The table now explains <paramref name="point"/> (its marker, drawn or hidden): it places itself off it.</summary>
    void KeepClear(SceneObject point);
}
