namespace Kavro.Atlases;

/// <summary>
/// The viewer's teaching mode: while it is on, every structure the explanation panel shows gets its
/// name plate, at most <see cref="showNum"/> at a time, the oldest going first. The plates come
/// from the scene's plate set, built at the first switch-on for each topic: each holder named like
/// a structure gives its plate to the first structure of that name, where it then hangs for the
/// topic's life, hidden until shown. Switching off or resetting the model hides them all.
/// </summary>
public sealed class EduModel : Component
{
    public static EduModel? instance;

    // Scene data: the plate set, the teaching-mode button's image and its two pictures (off, on).
    public SceneObject? PaiziPrefab;
    public Image? UIImage;
    public Sprite?[] UIsprite = new Sprite?[2];

    public bool isEduModel;

    /// <summary>The plate holders found in the plate set.</summary>
    public List<SceneObject> go = [];

    /// <summary>The plates, each named like its structure.</summary>
    public List<SceneObject> pai = [];

    /// <summary>The plates shown, oldest first.</summary>
    public Queue<SceneObject> queue = new();

    public int showNum = 10;

    // The copy of the plate set the plates came from, and the model root of the topic they were built
    // for; that root may be none, so whether they were built at all is a flag of its own.
    private SceneObject? _set;
    private Transform? _builtFor;
    private bool _built;

    /// <summary>Puts the class state back to what a fresh process starts with.</summary>
    public static void ResetForNewProcess() => instance = null;

    protected override void OnCreated()
    {
        instance = this;
        ModuleOperations.Offer(ModuleOperationNames.NamePlatesReset, () => instance.Alive()?.InitPaizi());

        // The explanation panel asks for every structure it shows; only teaching mode puts up plates.
        ModuleOperations.Offer<string>(ModuleOperationNames.NamePlateShow, name =>
        {
            if (instance.Alive() is { isEduModel: true } teaching)
            {
                teaching.ShowPaizi(name);
            }
        });
    }

    /// <summary>The teaching-mode button: the mode flips, the plates are built the first time, switching off hides them.</summary>
    public void OpenORCloseEdu()
    {
        isEduModel = !isEduModel;
        BuildForThisTopic();

        if (!isEduModel)
        {
            InitPaizi();
        }

        if (UIImage.Alive() is { } image && UIsprite.Length > 1)
        {
            image.Sprite = UIsprite[isEduModel ? 1 : 0];
        }
    }

    /// <summary>Shows the plate of <paramref name="name"/> and queues it; past <see cref="showNum"/> plates the oldest is hidden.</summary>
    public void ShowPaizi(string name)
    {
        BuildForThisTopic();
        if (PlateOf(name) is not { } plate)
        {
            return;
        }

        plate.SetActive(true);
        if (queue.Contains(plate))
        {
            return;
        }

        queue.Enqueue(plate);
        while (queue.Count > showNum)
        {
            queue.Dequeue().Alive()?.SetActive(false);
        }
    }

    /// <summary>Hides every plate; none counts as shown any more, so the next ten shown are the ones up.</summary>
    public void InitPaizi()
    {
        foreach (var plate in pai)
        {
            plate.Alive()?.SetActive(false);
        }

        queue.Clear();
    }

    /// <summary>Hides the plate of <paramref name="name"/>, which then no longer counts as shown.</summary>
    public void HidePaizi(string name)
    {
        foreach (var plate in pai)
        {
            if (plate.Alive() is { } p && p.Name == name)
            {
                p.SetActive(false);
            }
        }

        queue = new Queue<SceneObject>(queue.Where(p => p.Alive() is { } q && q.Name != name));
    }

    /// <summary>Destroys every plate; the next switch-on builds them again.</summary>
    public void DelectPai()
    {
        foreach (var plate in pai)
        {
            EngineObject.Destroy(plate.Alive());
        }

        EngineObject.Destroy(_set.Alive());
        _set = null;
        _builtFor = null;
        _built = false;
        pai.Clear();
        go.Clear();
        queue.Clear();
    }

    /// <summary>A copy of the plate set: every item with children of every group is a holder.</summary>
    public void GetPaizi()
    {
        _builtFor = PublicClass.Transform_parent;
        _built = true;
        if (PaiziPrefab.Alive() is not { } prefab)
        {
            DebugLog.DebugLogInfo("teaching mode: the scene has no plate set");
            return;
        }

        // A set that gave no plates (no structure of its holders' names) goes before the next copy.
        EngineObject.Destroy(_set.Alive());
        go.Clear();
        _set = SceneObject.Instantiate(prefab);
        if (_set.Transform.ChildCount > 0 && _set.Transform.GetChild(0).ChildCount > 0)
        {
            foreach (var group in _set.Transform.GetChild(0).GetChild(0).Children)
            {
                go.AddRange(group.Children.Where(item => item.ChildCount > 0).Select(item => item.SceneObject));
            }
        }

        change();

        // The holders no structure took keep their plates in the set, which must not show them.
        _set.SetActive(false);
    }

    /// <summary>
    /// Each holder's plate goes, hidden, to the first structure of the holder's name: with its leader
    /// line starting there when the plate comes alone, with the holder's next object when not.
    /// </summary>
    public void change()
    {
        foreach (var holder in go)
        {
            if (holder.Alive() is not { Transform.ChildCount: > 0 } h || AtlasStructures.First(h.Name) is not { } structure)
            {
                continue;
            }

            var alone = h.Transform.ChildCount == 1;
            var plate = h.Transform.GetChild(0);
            pai.Add(plate.SceneObject);
            plate.SceneObject.SetActive(false);
            ReadableBoard.OnPlate(plate.SceneObject, MiddleOf(structure.SceneObject));
            if (alone)
            {
                if (plate.ChildCount > 1 && plate.GetChild(1).SceneObject.GetComponent<test>() is { } leader)
                {
                    leader.model = structure.Transform;
                }

                plate.SetParent(structure.Transform, worldPositionStays: true);
            }
            else
            {
                plate.SetParent(structure.Transform, worldPositionStays: true);
                h.Transform.GetChild(0).SetParent(structure.Transform, worldPositionStays: true);
            }
        }
    }

    // The plates hang on the structures of the topic they were built for: the first call builds
    // them, and another topic put in place (its root destroyed, a new one made) has them built
    // anew, the dead ones dropped.
    private void BuildForThisTopic()
    {
        if (!_built || _builtFor != PublicClass.Transform_parent)
        {
            DelectPai();
            GetPaizi();
        }
    }

    private static Vector3 MiddleOf(SceneObject structure) =>
        structure.GetComponent<Renderer>() is { } drawn && drawn.Bounds.Size != Vector3.Zero ? drawn.Bounds.Center : structure.Transform.Position;

    private SceneObject? PlateOf(string name)
    {
        foreach (var plate in pai)
        {
            if (plate.Alive() is { } p && p.Name == name)
            {
                return p;
            }
        }

        return null;
    }
}
