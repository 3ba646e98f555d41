using System.Collections;

namespace Kavro.Modules;

/// <summary>
/// The main panel of a picture-book scene ("FirstPanel"), over the page model: leave, home pose,
/// screenshot, pause, the speed options, narration, the bone's translucency and the herb's
/// section. The viewer sets which buttons a book shows. The device's back key hands leaving to the
/// host: its activity's back handler decides, and nothing is sent.
/// </summary>
public sealed class FirstUIPanel : Panel
{
    public const string PanelName = "FirstPanel";
    public const string PlayerTag = "Player";
    public const string ShutterSound = BuiltInResources.ShutterSound;
    public const string ScreenshotTaken = "截屏成功";
    public const float ConfirmationSeconds = 0.5f;
    public const string DefaultSpeed = "1.0×";

    /// <summary>The record scenes whose objects the back key lets go.</summary>
    public static readonly IReadOnlyList<string> BookScenes = ["gushang", "tuina", "zhongcaoyao"];

    public SceneObject? right;
    public SceneObject? top;
    public SceneObject? down;
    public SceneObject? speed;
    public SceneObject? mQuit_Btn;
    public SceneObject? mBack_Btn;
    public SceneObject? mCamera_Btn;
    public SceneObject? mPause_Btn;
    public SceneObject? mAduio_Btn;
    public SceneObject? mSpeedChang_Btn;
    public Text? mSpeedText;
    public Text? mTitletext;
    public SceneObject? tip;
    public Toggle? bone;
    public Toggle? mQiemian_Btn;
    public bool isPause;
    public SceneObject? p61;
    public Camera? mainCamera;

    private static GameObjectController? Viewer => GameObjectController.Instance.Alive();

    public override void FindObj()
    {
        SceneObject? At(string path) => Transform.Find(path)?.SceneObject;
        right = At("First/right");
        top = At("First/Top");
        down = At("First/Down");
        speed = At("First/SpeedBtns/Speed");
        mQuit_Btn = top?.Transform.Find("Quit/Quit_Btn")?.SceneObject;
        mBack_Btn = top?.Transform.Find("Back/Back_Btn")?.SceneObject;
        mCamera_Btn = down?.Transform.Find("Camera/Camera_Btn")?.SceneObject;
        mPause_Btn = down?.Transform.Find("Pause/Pause_Btn")?.SceneObject;
        mAduio_Btn = right?.Transform.Find("Aduio_Btn")?.SceneObject;
        mSpeedChang_Btn = At("First/SpeedBtns/SpeedChang_Btn");
        mSpeedText = mSpeedChang_Btn?.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
        mTitletext = At("First/TitleText")?.GetComponent<Text>();
        tip = At("First/tip");
        bone = right?.Transform.Find("bone")?.SceneObject.GetComponent<Toggle>();
        mQiemian_Btn = right?.Transform.Find("qie")?.SceneObject.GetComponent<Toggle>();
        p61 = SceneObject.FindWithTag(PlayerTag).FirstOrDefault();
        mainCamera = Camera.Main;
        speed?.SetActive(false);
        if (mTitletext is not null)
        {
            mTitletext.Content = string.Empty;
        }

        // Every scene starts at the default speed label; the "isOn" choice stays as it was.
        Runtime.Current.Platform.Preferences.SetString(SpeedToggle.SpeedKey, DefaultSpeed);
        if (mSpeedText is not null)
        {
            mSpeedText.Content = DefaultSpeed;
        }

        if (p61 is not null)
        {
            Viewer?.Rota(p61);
        }
    }

    public override void RegistEvent()
    {
        OnClick(mAduio_Btn, go => Viewer?.AduioSpritChang(go.Transform));
        OnClick(mQuit_Btn, _ => Quit());
        OnClick(mBack_Btn, _ =>
        {
            DebugLog.DebugLogInfo("mBack_Btn");
            Viewer?.BackPosition(null);
        });
        OnClick(mCamera_Btn, _ =>
        {
            DebugLog.DebugLogInfo("mCamera_Btn");
            Viewer?.Screenshots();
            StartRoutine(Confirmation());
        });
        OnClick(mPause_Btn, go =>
        {
            DebugLog.DebugLogInfo("mPause_Btn");
            isPause = !isPause;
            Viewer?.PauseChang(go.Transform);
        });
        OnClick(mSpeedChang_Btn, _ =>
        {
            speed?.SetActive(true);
            mSpeedChang_Btn?.SetActive(false);
        });
        bone?.ValueChanged.AddListener(on =>
        {
            ShowMark(bone, on);
            if (on)
            {
                Viewer?.ChangeShader_transparent();
            }
            else
            {
                Viewer?.ChangeShader_Normal();
            }
        });
        mQiemian_Btn?.ValueChanged.AddListener(on =>
        {
            LoadZhongCaoYao.Instance.Alive()?.SetQie(on);

            // A herb without a section model leaves the toggle off under its tip.
            ShowMark(mQiemian_Btn, mQiemian_Btn.IsOn);
        });
    }

    private static void OnClick(SceneObject? button, EventTriggerListener.VoidDelegate handler)
    {
        if (button is not null)
        {
            EventTriggerListener.Get(button).onClick = handler;
        }
    }

    /// <summary>The field of a toggle that is on, bright beside the plain ones.</summary>
    public static readonly Color LitField = new(1f, 0.85f, 0.4f, 1f);

    /// <summary>The label of a toggle that is on, dark on its bright field.</summary>
    public static readonly Color LitLabel = new(0.1f, 0.11f, 0.14f, 1f);

    // A toggle's plain field and label, as the panel was built (read once from this panel's own toggle).
    private (Color Field, Color Label)? _plain;

    // The picture of the toggle's first child: shown while off, hidden while on; the toggle on
    // stands in a bright field, so that it reads as on rather than as something taken away.
    private void ShowMark(Toggle toggle, bool on)
    {
        if (toggle.Transform.ChildCount > 0)
        {
            toggle.Transform.GetChild(0).SceneObject.SetActive(!on);
        }

        var (field, label) = (toggle.GetComponent<Image>(), toggle.Transform.Find("Label")?.SceneObject.GetComponent<Text>());
        var plain = _plain ??= (field?.Color ?? Color.Clear, label?.Color ?? Color.White);
        if (field is not null)
        {
            field.Color = on ? LitField : plain.Field;
        }

        if (label is not null)
        {
            label.Color = on ? LitLabel : plain.Label;
        }
    }

    /// <summary>Quits the book whose main panel is in the active scene; false when none is.</summary>
    public static bool QuitOpenBook()
    {
        if (UIManager_my.Existing?.GetPanel(PanelName) is not FirstUIPanel book || book.SceneObject.Scene != Runtime.Current.ActiveScene)
        {
            return false;
        }

        book.Quit();
        return true;
    }

    /// <summary>Leaves the picture book: its record scene's objects and bundles go, the host hears "back", and the first scene starts again.</summary>
    public void Quit()
    {
        DebugLog.DebugLogInfo("mQuit_Btn");
        if (InitSource.bookname is { } book && LoadAssetManager.Instance.Alive() is { } assets)
        {
            assets.ReleaseSceneObj(book);
            assets.ReleaseSceneBundles(book);
        }

        HostCommandRoutes.TellHostBack();
        Runtime.Current.LoadScene(0);
    }

    // The shutter sounds unless it still does, and the title confirms the screenshot for half a second.
    private IEnumerator Confirmation()
    {
        if (mainCamera.Alive()?.GetComponent<AudioSource>() is { IsPlaying: false } source && BuiltInResources.Load<AudioClip>(ShutterSound) is { } shutter)
        {
            source.Clip = shutter;
            source.Loop = false;
            source.Play();
        }

        yield return new WaitForEndOfFrame();
        if (mTitletext.Alive() is { } title)
        {
            title.Content = ScreenshotTaken;
        }

        yield return new WaitForSeconds(ConfirmationSeconds);
        if (mTitletext.Alive() is { } again)
        {
            again.Content = string.Empty;
        }
    }

    protected override void OnFrame()
    {
        if (mSpeedText is null)
        {
            return;
        }

        if (!isPause)
        {
            Viewer?.SpeedChang(mSpeedText.Transform);
        }

        mSpeedText.Content = Runtime.Current.Platform.Preferences.GetString(SpeedToggle.SpeedKey);
        if (Runtime.Current.Input.GetKeyUp(Key.Escape))
        {
            OnBackPressed();
        }
    }

    /// <summary>Lets go of the books' loaded objects and calls the host activity's back handler, whatever that handler does.</summary>
    public void OnBackPressed()
    {
        foreach (var scene in BookScenes)
        {
            LoadAssetManager.Instance.Alive()?.ReleaseSceneObj(scene);
        }

        try
        {
            Runtime.Current.Platform.Host.CallBackHandler();
        }
        catch (Exception ex)
        {
            DebugLog.DebugLogInfo("back handler failed: " + ex.Message);
        }
    }

    public override void SetPanelDisplay(bool display)
    {
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(display);
        }
    }

    public void ShowPlayBtn(bool shown) => mPause_Btn?.SetActive(shown);

    public void SetBone(bool shown) => bone?.SceneObject.SetActive(shown);

    public void SetAudioBtn(bool shown) => mAduio_Btn?.SetActive(shown);

    public void SetQieBtn(bool shown) => mQiemian_Btn?.SceneObject.SetActive(shown);

    public void SetSpeedChangBtn(bool shown) => mSpeedChang_Btn?.SetActive(shown);

    public void SetTip(bool shown) => tip?.SetActive(shown);
}
