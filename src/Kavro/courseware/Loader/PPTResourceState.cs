namespace Kavro.Courseware;

/// <summary>The loader's state, and the state of each page it loads (<see cref="LOOP"/>: the page is ready).</summary>
public enum PPTResourceState
{
    Init = 0,
    Checking = 1,
    Download = 2,
    Downloading = 3,
    Assetload = 4,
    AssetLoading = 5,
    SlideInit = 6,
    SlideIniting = 7,
    WaitForNext = 8,
    LOOP = 9,
}

/// <summary>A cell size of a grid layout of the viewer, recorded by the grid's name.</summary>
public sealed class SizeRecord
{
    public float x;
    public float y;
}
