namespace Kavro.Viewer;

/// <summary>
/// The English pronunciations: the clip named after the English name shown in the explanation
/// panel (the host's "sound") or in the sign panel (its button) plays from the pronunciation
/// bundle "mp3.assetbundle" of the persistent root, which is loaded on the first play and unloaded,
/// its clips kept, when the component goes.
/// </summary>
public sealed class EnglishSpeak : Component
{
    public const string BundleFile = "mp3.assetbundle";
    public const string MissingClip = "音频不存在";
    public const string BundleMissing = "mp3.assetbundle null";

    public static EnglishSpeak? instance;

    public static void ResetForNewProcess() => instance = null;

    // ---- scene-set ----

    public AudioSource? curAudioSound;

    /// <summary>The English name of the explanation panel.</summary>
    public Text? english;

    /// <summary>The English name of the sign panel.</summary>
    public Text? signenglish;

    /// <summary>The pronunciation button.</summary>
    public SceneObject? speakBtn;

    /// <summary>The pronunciation bundle, once loaded: its clips are named by English structure names.</summary>
    public Bundle? voiceAB;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        voiceAB?.Unload(destroyAssets: false);
        voiceAB = null;
    }

    /// <summary>Plays the pronunciation of the explanation panel's English name.</summary>
    public void PrefLoadAudio() => PlayAssetClip(english.Alive()?.Content ?? string.Empty);

    /// <summary>Plays the pronunciation of the sign panel's English name.</summary>
    public void PlaySignAudio() => PlayAssetClip(signenglish.Alive()?.Content ?? string.Empty);

    /// <summary>
    /// Plays the clip of <paramref name="name"/> without its side mark (its first "_" and the
    /// character after it); a clip still playing is replaced. The bundle is loaded on the first play.
    /// </summary>
    public void PlayAssetClip(string name)
    {
        name = ClipName(name);
        DebugLog.DebugLogInfo(name);
        if (voiceAB is null)
        {
            LoadAudio();
        }

        if (voiceAB is not { } bundle || !bundle.Contains(name) || bundle.Get<AudioClip>(name) is not { } clip)
        {
            DebugLog.DebugLogInfo(MissingClip);
            return;
        }

        if (curAudioSound.Alive() is { } source)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    /// <summary>The clip name of an English name: "Humerus_L" gives "Humerus", "A_B_C" gives "A_C", and a name ending in "_" loses only the "_".</summary>
    public static string ClipName(string english)
    {
        var mark = english.IndexOf('_', StringComparison.Ordinal);
        return mark < 0 ? english : english.Remove(mark, Math.Min(2, english.Length - mark));
    }

    /// <summary>
    /// Shows the pronunciation button when the persistent root holds "<paramref name="english"/>.mp3".
    /// A name that would reach outside the root (a path separator or "..") has no sound file.
    /// </summary>
    public void CheckHasAudioClip(string? english)
    {
        speakBtn.Alive()?.SetActive(HasSoundFile(english));
    }

    private static bool HasSoundFile(string? english) =>
        !string.IsNullOrEmpty(english)
        && english.IndexOfAny(['/', '\\', '\0']) < 0
        && !english.Contains("..", StringComparison.Ordinal)
        && PublicClass.filePath.Length > 0
        && DeviceFiles.IsFile(PublicClass.filePath + english + ".mp3");

    /// <summary>Loads the pronunciation bundle; one that cannot be loaded leaves a line in the log.</summary>
    public void LoadAudio()
    {
        voiceAB = PublicClass.filePath.Length > 0 ? InstalledBundles.Load(PublicClass.filePath + BundleFile, "the pronunciations' bundle", holds: BundleWriter.AudioType) : null;
        if (voiceAB is null)
        {
            kavro_log.kavro_write_log(BundleMissing);
        }
    }
}
