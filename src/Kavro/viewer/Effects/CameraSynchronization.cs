namespace Kavro.Viewer;

/// <summary>
/// The body mini-map: a small figure seen by a camera of its own, which this component's object
/// carries and turns as the main camera's pivot turns, so the figure is seen from where the main
/// view sees the body. The figure's regions, named by the structures' region codes, light up for
/// the selection in the model view, and for the pin atlas's record in the atlas view.
/// </summary>
public sealed class CameraSynchronization : Component, IMiniMap
{
    /// <summary>The figure's camera on the left and on the right of the screen.</summary>
    public static readonly Rect LeftPlace = new(0, 0.06f, 0.1f, 0.17f);
    public static readonly Rect RightPlace = new(0.86f, 0.06f, 0.1f, 0.17f);

    public static CameraSynchronization? instance;

    // The pin atlas's mini-map record; the atlas stands above the viewer, so the composition says
    // where to read it.
    private static Func<ModelInfo?> s_atlasRecord = null!;

    // ---- scene-set ----

    /// <summary>The figure's regions, each named by a region code.</summary>
    public MeshRenderer?[] littleMap = [];

    /// <summary>[0] the normal look of a region, [1] the lit one.</summary>
    public Material?[] littleMapTexture = [];

    /// <summary>The figure.</summary>
    public SceneObject? little_model;

    /// <summary>The structure the map was last lit for.</summary>
    public Model? temp;

    public static void ResetForNewProcess()
    {
        instance = null;
        s_atlasRecord = static () => null;
    }

    /// <summary>Where the atlas view's record of the regions to light is read, every frame.</summary>
    public static void ReadAtlasRecord(Func<ModelInfo?> record) => s_atlasRecord = record;

    protected override void OnStart()
    {
        instance = this;
        SceneViewer.MiniMap = this;
    }

    protected override void OnFrame()
    {
        switch (PublicClass.currentModle)
        {
            case ModleChoose.MainModel:
                TurnWithTheView();
                LightForTheSelection();
                break;
            case ModleChoose.SignModel:
                TurnWithTheView();
                // The pin atlas's mini-map record, found anew by each atlas it loads.
                if (s_atlasRecord() is { } record)
                {
                    LightOnly(record.littleMap);
                }

                break;
        }
    }

    private void TurnWithTheView()
    {
        if ((Interaction.instance.Alive()?.Pivot ?? Camera.Main?.Transform.Parent) is { } pivot)
        {
            Transform.Rotation = pivot.Rotation;
        }
    }

    // Only a change of the last chosen structure re-lights the map.
    private void LightForTheSelection()
    {
        if (temp is not null && !(temp.Alive()?.isSeleted ?? false))
        {
            AllNormal();
            temp = null;
        }

        if (SceneModels.instance.Alive() is not { } engine)
        {
            return;
        }

        var last = engine.getLastChoose();
        if (last == temp)
        {
            return;
        }

        var texts = PublicClass.infoDic;
        if (engine.is_multi_Mode || last is null)
        {
            AllNormal();
            foreach (var model in engine.getSelects())
            {
                if (texts?.GetValueOrDefault(model.SceneObject.Name) is { } info)
                {
                    temp = model;
                    Light(info.littleMap);
                }
            }
        }
        else if (texts?.GetValueOrDefault(last.SceneObject.Name) is { } info)
        {
            LightOnly(info.littleMap);
            temp = last;
        }
    }

    /// <summary>Multi-selection ends in the model engine and every region goes back to normal.</summary>
    public void FlushLittleMapShow()
    {
        SceneModels.instance.Alive()?.Multi_Selection = false;
        AllNormal();
    }

    /// <summary>Every region back to its normal look.</summary>
    public void AllNormal()
    {
        if (Look(0) is not { } normal)
        {
            return;
        }

        foreach (var region in littleMap)
        {
            region.Alive()?.SharedMaterial = normal;
        }
    }

    // Exactly the regions of that code lit, all others normal (the atlas view asks every frame).
    private void LightOnly(string? code)
    {
        if ((Look(0), Look(1)) is not ({ } normal, { } lit))
        {
            return;
        }

        foreach (var region in littleMap)
        {
            if (region.Alive() is { } r)
            {
                r.SharedMaterial = r.SceneObject.Name == code ? lit : normal;
            }
        }
    }

    private void Light(string? code)
    {
        if (Look(1) is not { } lit)
        {
            return;
        }

        foreach (var region in littleMap)
        {
            if (region.Alive() is { } r && r.SceneObject.Name == code)
            {
                r.SharedMaterial = lit;
            }
        }
    }

    private Material? Look(int i) => i < littleMapTexture.Length ? littleMapTexture[i] : null;

    /// <summary>Turns the figure a quarter on its side, with its camera to the right of the screen, or back upright on the left.</summary>
    public void Rotate_screen()
    {
        var camera = GetComponentInChildren<Camera>(includeInactive: true);
        if (little_model.Alive() is not { } figure)
        {
            return;
        }

        var angles = figure.Transform.LocalEulerAngles;
        var onItsSide = angles.Z == 180f;
        figure.Transform.LocalEulerAngles = angles with { Z = onItsSide ? -90f : 180f };
        camera?.Viewport = onItsSide ? RightPlace : LeftPlace;
    }
}
