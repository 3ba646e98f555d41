namespace Kavro.ModelScene;

/// <summary>One structure in a view snapshot. Field names and order are the stored form.</summary>
[NrbfRecord]
public class modelState
{
    public bool isFade;
    public bool isActive;
    public bool isSeleted;
    public vector3 position;
    public bool isSignShow;
    public vector3 Boxposition;
}
