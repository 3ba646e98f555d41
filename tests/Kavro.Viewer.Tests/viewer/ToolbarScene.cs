using Kavro.Tests.ModelScene;

namespace Kavro.Tests.Viewer;

/// <summary>
/// A topic open in a viewer scene that carries the toolbar's screen from its kit, driven as the
/// user drives it: buttons are tapped where they lie on the screen, through the input source.
/// </summary>
public sealed class ToolbarScene : IDisposable
{
    /// <param name="relations">Relation groups of the topic's structures, by their indices.</param>
    /// <param name="screen">The device's screen in pixels (1280 × 720 unless given).</param>
    public ToolbarScene(int structures = 6, int[][]? relations = null, string appType = "model", (int Width, int Height)? screen = null)
    {
        View = new ViewerScene(structures, beforeOpen: topic =>
        {
            if (screen is var (width, height))
            {
                topic.Runtime.Platform.SetScreenSize(width, height);
            }

            PublicClass.app = new App { app_type = appType, app_id = TopicFixture.TopicNo };
            Parts = ToolbarSceneKit.Add(topic.Viewer!);
            if (relations is not null)
            {
                WriteRelations(relations);
            }
        });
    }

    public ViewerScene View { get; }

    public ToolbarParts Parts { get; private set; } = null!;

    public XT_AllButton Toolbar => Parts.Toolbar;

    public SceneModels Engine => View.Engine;

    public XT_MouseFollowRotation Input => View.Viewer.Input;

    public Interaction Rig => View.Rig;

    public List<string> Notifications => View.Notifications;

    public Model S(int i) => View.S(i);

    /// <summary>Where the object lies on the screen: the middle of its rectangle.</summary>
    public static Vector2 CentreOf(SceneObject obj)
    {
        var rect = obj.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
    }

    /// <summary>Taps the middle of the button of that name, as a finger does, and lets its work (and any panel's slide) run.</summary>
    public void Click(string name)
    {
        var button = Parts.Buttons[name];
        Assert.True(button.SceneObject.ActiveInHierarchy, name + " is not shown");
        View.Tap(CentreOf(button.SceneObject));
        View.Wait(XT_AllButton.PanelSlideSeconds + 0.05);
    }

    private static void WriteRelations(int[][] relations)
    {
        var db = new DbRepository<ModelRelationModel>();
        db.DataService("kavroi.db");
        db.CreateTable();
        var id = 0;
        for (var g = 0; g < relations.Length; g++)
        {
            foreach (var i in relations[g])
            {
                db.Insert(new ModelRelationModel { id = ++id, name = TopicFixture.Name(i), hide_id = (g + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            }
        }

        db.Close();
    }

    public void Dispose() => View.Dispose();
}
