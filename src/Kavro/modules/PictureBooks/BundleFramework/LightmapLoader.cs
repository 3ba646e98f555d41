namespace Kavro.Modules;

/// <summary>The lightmap settings of one renderer, in the order the lit renderers are met.</summary>
public struct RendererInfo
{
    public string? name;
    public int lightmapIndex;

    /// <summary>The renderer's lightmap scale (x, y) and offset (z, w).</summary>
    public Vector4 lightmapOffsetScale;
}

/// <summary>A stored data asset: the lightmap settings of the renderers tagged "LightBaked" below a target.</summary>
public sealed class LightmapScriptable : DataAsset
{
    public RendererInfo[]? m_RendererInfo;
}

/// <summary>
/// Puts lightmap textures and per-renderer lightmap settings onto the scene: the colour (and
/// direction) textures join the scene's lightmaps, and each renderer tagged "LightBaked" below the
/// target takes the next settings of a <see cref="LightmapScriptable"/>. With
/// <see cref="setLightmapsOnAwake"/> it does so by itself when it first runs.
/// </summary>
public sealed class LightmapLoader : Component
{
    public const string BakedTag = "LightBaked";

    public LightmapScriptable? rendererInfo;
    public Texture?[]? lightmaps_Color;
    public Texture?[]? lightmaps_Directional;
    public Transform? target;
    public bool setLightmapsOnAwake;

    protected override void OnStart()
    {
        if (setLightmapsOnAwake)
        {
            SetLightMapData(target, rendererInfo, lightmaps_Color, lightmaps_Directional);
        }
    }

    public void SetLightMapData() => SetLightMapData(target, rendererInfo, lightmaps_Color, lightmaps_Directional);

    /// <summary>The colour textures join the scene's lightmaps after those it has; the tagged renderers' indices count from there.</summary>
    public void SetLightMapData(Transform? target, LightmapScriptable? rendererInfo, Texture?[]? m_Lightmaps_Color, Texture?[]? m_lightmaps_Directional)
    {
        EngineConsole.Info("set all");
        if (target is null || rendererInfo is null || m_Lightmaps_Color is null)
        {
            EngineConsole.Error("对应参数为空！target:" + target + " rendererInfo" + rendererInfo + " m_Lightmaps_Color:" + m_Lightmaps_Color);
            return;
        }

        var settings = LightmapSettings.Of(Runtime.Current);
        var existing = settings.Lightmaps;
        settings.Lightmaps = [.. existing, .. Lightmaps(m_Lightmaps_Color, m_lightmaps_Directional)];
        settings.Mode = m_lightmaps_Directional is not null ? LightmapMode.CombinedDirectional : LightmapMode.NonDirectional;
        Apply(target, rendererInfo, existing.Length, withOffset: true);
    }

    /// <summary>The scene's lightmaps become exactly the given ones.</summary>
    public void SetLightMapColor(Texture?[]? m_Lightmaps_Color, Texture?[]? m_lightmaps_Directional)
    {
        if (m_Lightmaps_Color is null)
        {
            EngineConsole.Error("对应参数为空！ m_Lightmaps_Color:");
            return;
        }

        var settings = LightmapSettings.Of(Runtime.Current);
        settings.Lightmaps = Lightmaps(m_Lightmaps_Color, m_lightmaps_Directional);
        settings.Mode = m_lightmaps_Directional is not null ? LightmapMode.CombinedDirectional : LightmapMode.NonDirectional;
    }

    /// <summary>The tagged renderers take their lightmap indices as stored, with no offset.</summary>
    public void SetRendererInfo(Transform? target, LightmapScriptable? rendererInfo)
    {
        if (target is not null && rendererInfo is not null)
        {
            Apply(target, rendererInfo, 0, withOffset: false);
        }
    }

    // A direction texture missing at a colour's place leaves that lightmap without one.
    private static LightmapData[] Lightmaps(Texture?[] colors, Texture?[]? directions) =>
        [.. colors.Select((c, i) => new LightmapData(c, directions is not null && i < directions.Length ? directions[i] : null))];

    // The renderers of the active subtree, in the engine's order; a tagged one beyond the stored settings keeps its own.
    private static void Apply(Transform target, LightmapScriptable info, int first, bool withOffset)
    {
        if (info.m_RendererInfo is not { Length: > 0 } infos)
        {
            return;
        }

        var next = 0;
        foreach (var renderer in target.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.SceneObject.Tag != BakedTag || next >= infos.Length)
            {
                continue;
            }

            var entry = infos[next++];
            renderer.LightmapIndex = first + entry.lightmapIndex;
            if (withOffset)
            {
                renderer.LightmapScaleOffset = entry.lightmapOffsetScale;
            }
        }
    }
}
