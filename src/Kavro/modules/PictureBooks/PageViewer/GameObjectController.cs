using System.Globalization;

namespace Kavro.Modules;

/// <summary>
/// The picture-book page's viewer: the one object shown with its animation players, the page's
/// narration, the animation speed and pause, the bone book's translucent bone, screenshots into the
/// gallery and the view's home pose. The view itself is turned and zoomed by the orbit camera on
/// "ARCamera"; the viewer only sets that camera's limits and home pose. <see cref="Init"/> binds it
/// to the scene that starts; it persists across scenes.
/// </summary>
public sealed class GameObjectController : Singleton<GameObjectController>
{
    public const string ArCameraName = "ARCamera";
    public const string CubeName = "Cube";
    public const string BonePath = "Patient_004/Patient_004";
    public const string ScreenshotName = "MyScreenshot";

    public const string PlaySprite = BuiltInResources.PlayingPicture;
    public const string PausedSprite = BuiltInResources.PausedPicture;
    public const string NarrationOnSprite = BuiltInResources.NarrationOnPicture;
    public const string NarrationOffSprite = BuiltInResources.NarrationOffPicture;

    public const string BoneMaterial = "Patient_002";
    public const string BoneMaterialTranslucent = "Patient_002_Transparent";
    public const string FlashMaterial = "Flash";
    public const string FlashMaterialTranslucent = "Flash_Transparent";
    public const string MaterialsKey = "Materials_transparent";

    private SceneObject? currentObj;
    public List<AnimationPlayer> currentAnimation = [];
    public bool isOpen;
    public bool isPause;
    public AudioComponent? audioComponent;
    public SceneObject? arCamera;
    public ArView? aRBehaviour;
    public WowMainCamera? wow;
    public SceneObject? cube;
    public float defaultDis;
    public Material? m_patient;
    public Material? m_patient_trans;
    public Material? m_flash;
    public Material? m_flash_trans;

    public SceneObject? CurrentObj => currentObj.Alive();

    /// <summary>
    /// Binds the viewer to the scene's "ARCamera", "Cube" and narration source. The pause is let go
    /// too: the panel's pause button starts as "playing" in every scene, so a pause carried over
    /// from the last book would turn it around.
    /// </summary>
    public override void Init()
    {
        currentObj = null;
        currentAnimation = [];
        isOpen = true;
        isPause = false;
        arCamera = SceneObject.Find(ArCameraName);
        aRBehaviour = arCamera?.GetComponent<ArView>();
        wow = arCamera?.GetComponent<WowMainCamera>();
        audioComponent = AudioVideoManager.Instance.Alive()?.GetAudioComponent(ArCameraName) as AudioComponent;
        cube = SceneObject.Find(CubeName);
    }

    /// <summary>The orbit distance of the home pose, and the zoom limits.</summary>
    public void SetWowCamera(float dis, float min, float max)
    {
        defaultDis = dis;
        if (wow.Alive() is { } camera)
        {
            camera.minDistance = min;
            camera.maxDistance = max;
            camera.desiredDistance = dis;
        }
    }

    /// <summary>Switches the AR camera and its own behaviour on.</summary>
    public void SetCameraOpen()
    {
        if (arCamera.Alive()?.GetComponent<Camera>() is { } camera)
        {
            camera.Enabled = true;
        }

        if (aRBehaviour.Alive() is { } ar)
        {
            ar.Enabled = true;
            ar.CameraBehaviourEnabled = true;
        }
    }

    /// <summary>Shows <paramref name="go"/>: takes its animation players, sets the panel's buttons for the book and fetches the page's narration.</summary>
    public void Rota(SceneObject? go)
    {
        currentObj = go;
        if (go is null)
        {
            currentAnimation = [];
            return;
        }

        currentAnimation = go.GetComponentsInChildren<AnimationPlayer>(includeInactive: true);
        if (UIManager_my.Instance.Alive()?.GetPanel(FirstUIPanel.PanelName) is FirstUIPanel panel)
        {
            switch (InitSource.bookname)
            {
                case "tuina":
                    panel.SetBone(false);
                    panel.SetAudioBtn(true);
                    panel.SetSpeedChangBtn(true);
                    panel.SetQieBtn(false);
                    break;
                case "gushang":
                    panel.SetBone(true);
                    panel.SetAudioBtn(true);
                    panel.SetSpeedChangBtn(true);
                    panel.SetQieBtn(false);
                    LoadZhongCaoYao.Instance.Alive()?.RequestMaterials();
                    break;
                case "zhongcaoyao":
                    panel.SetBone(false);
                    panel.SetAudioBtn(false);
                    panel.SetSpeedChangBtn(false);
                    panel.SetQieBtn(true);
                    break;
            }
        }

        if (InitSource.picData is { picName.Length: > 0 } page)
        {
            FetchNarration(InitSource.audioPath + "/" + Uri.EscapeDataString(InitSource.bookname ?? string.Empty) + "/" + Uri.EscapeDataString(page.picName) + ".mp3");
        }
    }

    // Page names hold blanks: the address carries them percent-encoded.
    private void FetchNarration(string url)
    {
        DebugLog.DebugLogInfo("narration: " + url);
        AppNetworkManager.Instance.GetAudioClip(url, (ok, error, clip) =>
        {
            if (!ok || clip is null)
            {
                DebugLog.DebugLogInfo("error:" + error + " url:" + url);
                return;
            }

            if (audioComponent.Alive() is { } narration)
            {
                narration.AudioClipDefault = clip;
                narration.OnPlayAudio();
            }
        }, AudioFormat.Mpeg);
    }

    /// <summary>The home pose: the orbit camera's angles and distance, and the orbit point at the origin.</summary>
    public void BackPosition(Transform? goTransform)
    {
        if (wow.Alive() is { } camera)
        {
            camera.x = -222f;
            camera.y = 30.36001f;
            camera.desiredDistance = defaultDis;
            if (InitSource.bookname is "tuina" or "gushang")
            {
                camera.targetHeight = 0.5f;
            }
        }

        if (cube.Alive() is { } point)
        {
            point.Transform.Position = Vector3.Zero;
        }
    }

    public void ChangePlaySpeed(float speed)
    {
        foreach (var player in currentAnimation)
        {
            if (player.Alive() is { } live)
            {
                live.SetSpeed(speed);
            }
        }
    }

    /// <summary>While a speed option is chosen ("isOn" 1): shows the stored speed and plays at it.</summary>
    public void SpeedChang(Transform? goTransform)
    {
        var preferences = Runtime.Current.Platform.Preferences;
        if (goTransform is null || preferences.GetInt(SpeedToggle.IsOnKey) != 1)
        {
            return;
        }

        var label = preferences.GetString(SpeedToggle.SpeedKey);
        if (goTransform.SceneObject.GetComponent<Text>() is { } text)
        {
            text.Content = label;
        }

        if (SpeedOf(label) is { } speed)
        {
            ChangePlaySpeed(speed);
        }
    }

    /// <summary>Pauses, or plays again at the speed of the stored label's first character (1 for "1.0×").</summary>
    public void PauseChang(Transform? goTransform)
    {
        var image = goTransform?.SceneObject.GetComponent<Image>();
        if (isPause)
        {
            isPause = false;
            SetSprite(image, PlaySprite);
            var label = Runtime.Current.Platform.Preferences.GetString(SpeedToggle.SpeedKey);
            ChangePlaySpeed(label.Length > 0 && char.IsAsciiDigit(label[0]) ? label[0] - '0' : 1f);
        }
        else
        {
            isPause = true;
            SetSprite(image, PausedSprite);
            ChangePlaySpeed(0f);
        }
    }

    /// <summary>Switches the narration off (paused) or on again (played).</summary>
    public void AduioSpritChang(Transform? goTransform)
    {
        var image = goTransform?.SceneObject.GetComponent<Image>();
        if (isOpen)
        {
            isOpen = false;
            SetSprite(image, NarrationOffSprite);
            audioComponent.Alive()?.OnPauseAudio();
            DebugLog.DebugLogInfo("OnPauseAudio");
        }
        else
        {
            isOpen = true;
            SetSprite(image, NarrationOnSprite);
            audioComponent.Alive()?.OnPlayAudio();
            DebugLog.DebugLogInfo("OnPlayAudio");
        }
    }

    private static void SetSprite(Image? image, string path)
    {
        if (image.Alive() is { } target)
        {
            target.Sprite = BuiltInResources.Load<Sprite>(path);
        }
    }

    /// <summary>The number before "×" of a speed label, or none when there is none.</summary>
    public static float? SpeedOf(string label)
    {
        // Read once a frame: the number is parsed where it stands, without a string of its own.
        var end = label.IndexOf('×', StringComparison.Ordinal);
        return float.TryParse(end >= 0 ? label.AsSpan(0, end) : label.AsSpan(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) && float.IsFinite(speed)
            ? speed
            : null;
    }

    // ---- the bone book's materials -----------------------------------------------------------

    /// <summary>The bone's normal look, fetching the four bone materials first when they have not come yet.</summary>
    public void LoadMaterials()
    {
        if (m_patient_trans.Alive() is not null)
        {
            ChangeShader_Normal();
            return;
        }

        LoadAssetManager.Instance.Alive()?.LoadAssetBundleFromServer(LoadType.All, "Publish", MaterialsKey, string.Empty, objects =>
        {
            foreach (var material in objects.OfType<Material>())
            {
                switch (material.Name)
                {
                    case BoneMaterial:
                        m_patient = material;
                        break;
                    case BoneMaterialTranslucent:
                        m_patient_trans = material;
                        break;
                    case FlashMaterial:
                        m_flash = material;
                        break;
                    case FlashMaterialTranslucent:
                        m_flash_trans = material;
                        break;
                }
            }

            DebugLog.DebugLogInfo("load over!!!! ");
            ChangeShader_Normal();
        }, (progress, name) => DebugLog.DebugLogInfo("progress:" + progress + "  resName:" + name), InitSource.BundleServerPath, null);
    }

    public void ChangeShader_transparent() => ChangeBone(m_patient_trans, m_flash_trans, "ChangeShader_transparent");

    public void ChangeShader_Normal() => ChangeBone(m_patient, m_flash, "ChangeShader_Normal");

    private void ChangeBone(Material? bone, Material? flash, string log)
    {
        if (CurrentObj?.Transform.Find(BonePath)?.SceneObject.GetComponent<Renderer>() is not { } renderer)
        {
            EngineConsole.Error("can not find patien_004");
            return;
        }

        if (bone.Alive() is { } b && flash.Alive() is { } f)
        {
            DebugLog.DebugLogInfo(log);
            ChangeShader(renderer, [b, f]);
        }
    }

    public static void ChangeShader(Renderer renderer, Material[] materials)
    {
        renderer.SharedMaterials = materials;
        foreach (var material in materials)
        {
            DebugLog.DebugLogInfo("now materialName:" + material.Name);
        }
    }

    /// <summary>Saves the screen to the picture books' album of the gallery.</summary>
    public void Screenshots()
    {
        DebugLog.DebugLogInfo("Screenshots");
        GalleryPlugin.SaveScreenshot(ScreenshotName, KavroSettings.PictureBookAlbum, null);
    }

    /// <summary>The scene closes: the page object goes, and the narration's clips with it.</summary>
    public void Dispose()
    {
        if (CurrentObj is { } shown)
        {
            SceneObject.Destroy(shown);
        }

        if (audioComponent.Alive() is { } narration)
        {
            if (narration.GetAudioSource() is { } source)
            {
                source.Clip = null;
            }

            narration.RemoveAllAudioClip();
        }
    }
}
