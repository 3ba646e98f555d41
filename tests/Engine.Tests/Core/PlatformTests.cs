namespace Engine.Tests.Core;

public sealed class PlatformTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "kavro-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_home))
        {
            Directory.Delete(_home, recursive: true);
        }
    }

    private Runtime NewRuntime() => new(new RuntimeOptions { Platform = new PlatformSettings { PersistentDataPath = _home } });

    [Fact]
    public void Preferences_survive_a_restart_and_keep_their_kinds()
    {
        using (var runtime = NewRuntime())
        {
            var prefs = runtime.Platform.Preferences;
            prefs.SetString("mb_id", "用户 7");
            prefs.SetInt("count", 3);
            prefs.SetFloat("speed", 1.25f);
        }

        using (var runtime = NewRuntime())
        {
            var prefs = runtime.Platform.Preferences;
            Assert.Equal("用户 7", prefs.GetString("mb_id", "-1"));
            Assert.Equal(3, prefs.GetInt("count"));
            Assert.Equal(1.25f, prefs.GetFloat("speed"));
            Assert.Equal("-1", prefs.GetString("absent", "-1"));
            Assert.Equal(0, prefs.GetInt("mb_id")); // a text is no int
            prefs.DeleteKey("count");
            Assert.False(prefs.HasKey("count"));
        }
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_next_frame_in_order()
    {
        using var runtime = NewRuntime();
        var seen = new List<int>();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        Parallel.For(0, 4, i => runtime.Post(() =>
        {
            seen.Add(i);
            threads.Add(Environment.CurrentManagedThreadId);
        }));
        Assert.Empty(seen);

        runtime.Step();
        Assert.Equal(4, seen.Count);
        Assert.Equal([mainThread], threads);
    }

    [Fact]
    public void Quit_calls_go_out_once()
    {
        using var runtime = NewRuntime();
        var quits = 0;
        runtime.Quitting += () => quits++;
        runtime.Quit();
        runtime.Quit();
        Assert.Equal(1, quits);
        Assert.True(runtime.IsQuitting);
    }
}
