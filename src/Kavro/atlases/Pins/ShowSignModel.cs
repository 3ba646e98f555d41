using System.Globalization;
using System.Xml;

namespace Kavro.Atlases;

/// <summary>
/// The loader of the pin-label atlas, on the model scene's start object. It shows the atlas that the
/// descriptor's <c>struct_name</c> names as a model of its own: the atlas bundle's model at the scene
/// root, its parts dressed in copies of the body structures' materials of the same names with the
/// atlas's textures, a numbered pin on every labelled ("PS") part and a numbered list of the labels.
/// Only the labelled parts keep their colliders, so only they can be picked. Once the list is built
/// the module runs and the host hears "title"; an atlas whose bundle or model is missing shows
/// nothing and says so in the log.
/// </summary>
public sealed class ShowSignModel : Component
{
    public const string IdTableFile = "SAToSignId.xml";
    public const string TextureDatabase = ModuleDatabases.PinTextures;
    public const string TextureBundle = FileChecks.PinTextureBundle;
    public const string AtlasSuffix = ".assetbundle";

    /// <summary>The atlas shown for a name that the id table does not list.</summary>
    public const string FallbackAtlasId = "15";

    public const string AtlasObjectName = "temp_parent";

    /// <summary>A list entry is named this followed by its number.</summary>
    public const string EntryNamePrefix = "SignEntry";

    /// <summary>A part this narrow (its local x scale) makes the whole atlas ten times larger.</summary>
    public const float SmallPartScale = 0.2f;

    public const float SmallAtlasScale = 10f;

    /// <summary>What a part's name holds when it is a labelled spot.</summary>
    public const string LabelledMark = "PS";

    // Scene data: the container of the list entries and the entry template (hidden at start).
    public SceneObject? SignElement_parent;
    public SceneObject? Bookmark;

    /// <summary>The atlas model on screen, and its bundle.</summary>
    public SceneObject? CurrentObj;
    public Bundle? curBundleObj;

    /// <summary>The colliders of the atlas model's parts, in hierarchy order.</summary>
    public MeshCollider[] psmodel = [];

    /// <summary>Part name to texture name; the first row of a part wins.</summary>
    public Dictionary<string, string> name_texture_dic = new(StringComparer.Ordinal);

    /// <summary>The textures of the texture bundle.</summary>
    public Texture[] texture_list = [];

    /// <summary>Part name to its texts, for the whole process: a part keeps the texts it was first given.</summary>
    public static Dictionary<string, ModelInfo> sign_info_dic = null!;

    /// <summary>The texts of the body structure the atlas shows on the mini-map, found anew by each load.</summary>
    public static ModelInfo? littleMapInfo;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess()
    {
        sign_info_dic = new(StringComparer.Ordinal);
        littleMapInfo = null;
    }

    protected override void OnCreated() =>
        ModuleOperations.Offer<(string, string?)>(ModuleOperationNames.PinAtlasLoad, request =>
        {
            if (this.Alive() is null)
            {
                DebugLog.DebugLogInfo("the pin-label atlas's loader has gone with its scene: nothing loaded");
                return;
            }

            Load_ps(request.Item1, request.Item2);
        });

    protected override void OnStart() => Bookmark.Alive()?.SetActive(false);

    protected override void OnDestroyed()
    {
        if (curBundleObj is { IsUnloaded: false } bundle)
        {
            bundle.Unload(true);
        }
    }

    /// <summary>Loads and shows the atlas of the descriptor's <c>struct_name</c>; both arguments are not used.</summary>
    public void Load_ps(string? downLoad_name, string? ab_path)
    {
        psmodel = [];
        ReadTextureTable();
        ReadTextureBundle();
        var id = GetSAFromSignidTable(PublicClass.app?.struct_name ?? string.Empty);
        if (!LoadAtlasModel(id))
        {
            return;
        }

        try
        {
            ScaleUpWhenSmall(CurrentObj!);
            Reset();
            GetMaterialsFromModel(downLoad_name);
        }
        finally
        {
            curBundleObj?.Unload(false);
        }
    }

    /// <summary>The atlas id of an atlas name: the first <c>Atlas</c> element that names it, else <see cref="FallbackAtlasId"/>.</summary>
    public string GetSAFromSignidTable(string struct_name)
    {
        try
        {
            if (Kavro_DirFiles.loadXml(PublicClass.SignPath, IdTableFile) is { } table)
            {
                foreach (XmlElement atlas in table.GetElementsByTagName("Atlas"))
                {
                    if (atlas.GetAttribute("signName") == struct_name)
                    {
                        var id = atlas.GetAttribute("signId");
                        DebugLog.DebugLogInfo("查询 sa " + id);
                        return id;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is XmlException or IOException)
        {
            // A FIFO or a folder in the table's place is refused by the door as it opens it: the fallback atlas it is.
            DebugLog.DebugLogInfo(IdTableFile + " cannot be read: " + ex.Message);
        }

        EngineConsole.Error("标注 " + struct_name + "  异常");
        DebugLog.DebugLogInfo("标注 " + struct_name + "  异常");
        return FallbackAtlasId;
    }

    /// <summary>How much wider and higher than the atlas's box the framed view is.</summary>
    public const float PinRoom = 1.15f;

    /// <summary>Frames the atlas model.</summary>
    public void Reset()
    {
        if (CurrentObj.Alive() is { } atlas)
        {
            // An atlas is read from the front, its parts side by side: its face fills the free view,
            // with room for the pins that stand out over the edges of the parts.
            var distance = SceneModels.DrawnBounds(atlas) is { } box ? SceneModels.FrontFrameDistance(box, PinRoom) : 0;
            SceneModels.SetCameraPosition(atlas.Transform, Vector3.Zero, distance);

            // The list of the labels stands beside the view: the atlas and its pins are framed whole
            // in the part of the screen it leaves, as a tapped pin is, not under it.
            ExplainedViewFrame.Explain(XT_AllButton.Instance.Alive()?.SignListPanel, atlas, []);
            ExplainedViewFrame.FrameAgain();
        }
    }

    /// <summary>Removes the atlas model at once, when there is one.</summary>
    public void DestroyCurrentSign()
    {
        if (CurrentObj.Alive() is { } atlas)
        {
            EngineObject.DestroyImmediate(atlas);
        }

        CurrentObj = null;
    }

    /// <summary>The name of the object's topmost parent.</summary>
    public string GetSignMainModelInfo(SceneObject obj) => obj.Transform.Root.SceneObject.Name;

    // ---- the atlas data ---------------------------------------------------------------------------

    private void ReadTextureTable()
    {
        var path = PublicClass.SignPath + TextureDatabase;
        if (!DeviceFiles.IsFile(path))
        {
            DebugLog.DebugLogInfo("the atlas texture table is missing: " + path);
            return;
        }

        foreach (var row in LabelModeSupport.ReadModuleRows<texture_table>(path, "the atlas textures' database", static r => r.model_name is not null && r.tex_name is not null))
        {
            name_texture_dic.TryAdd(row.model_name!, row.tex_name!);
        }
    }

    // The texture bundle is read whole and let go at once; its textures stay.
    private void ReadTextureBundle()
    {
        var path = PublicClass.SignPath + TextureBundle;
        if (InstalledBundles.Load(path, "the atlas textures' bundle") is not { } bundle)
        {
            DebugLog.DebugLogInfo("the atlas textures cannot be loaded: " + path);
            texture_list = [];
            return;
        }

        texture_list = bundle.GetAll<Texture>();
        bundle.Unload(false);
    }

    private bool LoadAtlasModel(string id)
    {
        if (Kavro_DirFiles.SafeJoin(PublicClass.SignPath, id + AtlasSuffix) is not { } path)
        {
            return false;
        }

        if (InstalledBundles.Load(path, "the atlas bundle") is not { } bundle)
        {
            DebugLog.DebugLogInfo("atlas " + id + " not shown: its bundle is missing or cannot be read");
            return false;
        }

        if (bundle.Get<SceneObject>(id) is not { } template)
        {
            bundle.Unload(true);
            DebugLog.DebugLogInfo("atlas " + id + " not shown: its bundle holds no model of that name");
            return false;
        }

        curBundleObj = bundle;
        CurrentObj = SceneObject.Instantiate(template);
        CurrentObj.Name = AtlasObjectName;
        return true;
    }

    private static void ScaleUpWhenSmall(SceneObject atlas)
    {
        if (atlas.GetComponentsInChildren<MeshRenderer>().Any(r => r.Transform.LocalScale.X < SmallPartScale))
        {
            atlas.Transform.LocalScale = new Vector3(SmallAtlasScale);
        }
    }

    // ---- parts, pins and the list -----------------------------------------------------------------

    /// <summary>
    /// The parts' texts, the renamed brain parts, the parts' looks (a labelled part keeps its own;
    /// any other takes a copy of the body structure's material of its name, with its atlas texture),
    /// the mini-map record, then the pins and the list. The argument is not used.
    /// </summary>
    public void GetMaterialsFromModel(string? nounNo)
    {
        if (CurrentObj.Alive() is not { } atlas)
        {
            return;
        }

        psmodel = [.. atlas.GetComponentsInChildren<MeshCollider>()];
        var infoDic = PublicClass.infoDic;
        foreach (var collider in psmodel)
        {
            var name = collider.SceneObject.Name;
            if (infoDic?.TryGetValue(name, out var info) != true)
            {
                EngineConsole.Info("the part has no texts: " + name);
            }
            else if (!sign_info_dic.TryAdd(name, info!))
            {
                EngineConsole.Info("the part keeps its earlier texts: " + name);
            }
        }

        littleMapInfo = null;
        RenameBrainParts(atlas);
        foreach (var renderer in atlas.GetComponentsInChildren<MeshRenderer>())
        {
            DressPart(renderer, infoDic);
        }

        CreateSignList();
    }

    // Both sides of the brain stem share one structure's look; the diencephalon parts take the names the body gives them.
    private static void RenameBrainParts(SceneObject atlas)
    {
        foreach (var part in atlas.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            part.SceneObject.Name = part.SceneObject.Name switch
            {
                "DuanNao_L" or "DuanNao_R" => part.SceneObject.Name.Replace("DuanNao", "DongNao", StringComparison.Ordinal),
                "NaoGan_L" or "NaoGan_R" => "NaoGan",
                var name => name,
            };
        }
    }

    // A copy of the structure's material, so that the body keeps its own look once the atlas has gone.
    private void DressPart(MeshRenderer renderer, Dictionary<string, ModelInfo>? infoDic)
    {
        var name = renderer.SceneObject.Name;
        if (name.Contains(LabelledMark, StringComparison.Ordinal))
        {
            EngineConsole.Info(name + ": " + string.Join(", ", renderer.SharedMaterials.Select(m => m?.Name)));
            return;
        }

        if (AtlasStructures.First(name) is not { } structure || structure.GetComponent<Renderer>()?.SharedMaterial is not { } look)
        {
            return;
        }

        var material = new Material(look) { Name = look.Name + " (" + name + ")" };
        if (name_texture_dic.TryGetValue(name, out var textureName) && texture_list.FirstOrDefault(t => t.Name == textureName) is { } texture)
        {
            material.MainTexture = texture;
        }

        renderer.SharedMaterial = material;
        if (littleMapInfo is null && infoDic?.GetValueOrDefault(structure.SceneObject.Name) is { } info)
        {
            littleMapInfo = info;
        }
    }

    /// <summary>
    /// A pin and a list entry for every labelled part, numbered by the part's collider's place among
    /// all the atlas's colliders; the other parts lose their colliders. Then the module runs and the
    /// host hears "title".
    /// </summary>
    public void CreateSignList()
    {
        var template = BuiltInResources.Load<SceneObject>(PinResources.PinTemplate);
        for (var i = 0; i < psmodel.Length; i++)
        {
            if (psmodel[i].Alive() is not { } collider)
            {
                continue;
            }

            var part = collider.SceneObject;
            if (!part.Name.Contains(LabelledMark, StringComparison.Ordinal))
            {
                EngineObject.DestroyImmediate(collider);
                continue;
            }

            if (template is null)
            {
                continue;
            }

            var pin = SceneObject.Instantiate(template);
            pin.Name = i.ToString(CultureInfo.InvariantCulture);
            var icon = pin.GetComponent<TextureIcon>()!;
            var entry = NewEntry();
            icon.whichSign = entry;
            sign_info_dic.TryGetValue(part.Name, out var info);
            icon.Info = info;
            if (entry is not null)
            {
                entry.whichSignIcon = icon;
                entry._name = info?.Chinese ?? string.Empty;
                entry.num = (i + 1).ToString(CultureInfo.InvariantCulture);

                // Named by its number, so that scripts and tests can find an entry.
                entry.SceneObject.Name = EntryNamePrefix + entry.num;
            }

            pin.Transform.SetParent(part.Transform, worldPositionStays: true);
            pin.Transform.LocalPosition = Vector3.Zero;
            pin.Transform.LocalScale = Vector3.One;

            // Half its side in front of its spot, the pin stays clear of a part that curves away under it, grown or not.
            pin.Transform.Position += pin.Transform.Forward * (PinResources.PinSize * pin.Transform.LossyScale.Z / 2);
            ReadableBoard.On(pin, textHeight: PinPictures.NumberHeight(i + 1) * PinResources.PinSize);
        }

        PublicClass.appstate = App_State.Running;
        HostNotification.Title.Send();
    }

    // An entry made from the template, in the list's container.
    private SignElement? NewEntry()
    {
        if (Bookmark.Alive() is not { } template)
        {
            return null;
        }

        var entry = SceneObject.Instantiate(template);
        entry.SetActive(true);
        if (SignElement_parent.Alive() is { } container)
        {
            entry.Transform.SetParent(container.Transform, worldPositionStays: false);
        }

        var local = entry.Transform.LocalPosition;
        entry.Transform.LocalScale = Vector3.One;
        entry.Transform.LocalRotation = Quaternion.Identity;
        entry.Transform.LocalPosition = new Vector3(local.X, local.Y, 0);
        return entry.GetComponent<SignElement>();
    }
}
