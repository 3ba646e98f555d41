/*
 * Keeps two lookup tables, one for audio and one for video, so that scene code can find a player
 * by name without a reference to it. Components add themselves and remove themselves by the same
 * name, and lookups return null with a log line when nothing is found. Init makes both tables, and
 * audio registration calls it if they are not there yet.
 */
namespace Kavro.Modules;

/// <summary>The named audio sources and video players of the picture-book scenes; the first registered under a name keeps it.</summary>
public sealed class AudioVideoManager : Singleton<AudioVideoManager>
{
    public Dictionary<string, IAudio>? sceneAudios;
    public Dictionary<string, IVideo>? sceneVideos;

    public override void Init()
    {
        // Ordinal keys are case-sensitive. Calling Init again replaces both tables, dropping what
        // was registered.
        sceneAudios = new Dictionary<string, IAudio>(StringComparer.Ordinal);
        sceneVideos = new Dictionary<string, IVideo>(StringComparer.Ordinal);
    }

    public void RegistMySelf_Audio(string name, IAudio audio)
    {
        if (sceneAudios is null)
        {
            Init();
        }

        // TryAdd leaves an existing entry untouched, so a second audio under a taken name is
        // logged and not reachable here.
        if (!sceneAudios!.TryAdd(name, audio))
        {
            DebugLog.DebugLogInfo("已添加audio：" + name + " ,请检查是否重名");
            return;
        }

        DebugLog.DebugLogInfo("添加audio：" + name);
    }

    public void UnRegistMySelf_Audio(string name)
    {
        if (sceneAudios is null || !sceneAudios.Remove(name))
        {
            DebugLog.DebugLogInfo("未找到audio：" + name);
        }
    }

    public IAudio? GetAudioComponent(string name)
    {
        if (sceneAudios?.GetValueOrDefault(name) is { } audio)
        {
            return audio;
        }

        DebugLog.DebugLogInfo("未找到IAudio:" + name);
        return null;
    }

    public void SetSceneAudiosVolume(float value)
    {
        // The volume is not stored: an audio registered later keeps its own.
        foreach (var audio in sceneAudios?.Values ?? Enumerable.Empty<IAudio>())
        {
            audio.SetVolume(value);
        }
    }

    public void RegistMySelf_Video(string name, IVideo video)
    {
        // Video registration does not create the table; before Init it returns without logging.
        if (sceneVideos is null)
        {
            return;
        }

        if (!sceneVideos.TryAdd(name, video))
        {
            DebugLog.DebugLogInfo("已添加video：" + name + " ,请检查是否重名");
        }
    }

    public void UnRegistMySelf_Video(string name)
    {
        if (sceneVideos is null || !sceneVideos.Remove(name))
        {
            DebugLog.DebugLogInfo("未找到video：" + name);
        }
    }

    public IVideo? GetVideoComponent(string name)
    {
        if (sceneVideos?.GetValueOrDefault(name) is { } video)
        {
            return video;
        }

        DebugLog.DebugLogInfo("未找到IVideo:" + name);
        return null;
    }
}
