/*
 * Runs audio, video, animation, timelines, the camera preview and AR placement against a manual
 * clock, so that times and frame numbers can be worked out by hand. A Step moves the media on by
 * 0.25 s, and the expected values are mostly a count of steps times that. Wav and Mp3 build small
 * sound files in memory, Mp4Header supplies the video headers, and the pictures are drawn on the
 * spot, some of them into a temporary folder that Dispose removes. Event handlers log the frame
 * number, which shows when something happened as well as that it did.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace Engine.Tests.Media;

public sealed class MediaTests : IDisposable
{
    /// <summary>
    /// The whole file's arithmetic rests on this step of 0.25 s; changing it changes nearly every
    /// expected time and frame number below.
    /// </summary>
    private readonly Runtime _runtime = new(new RuntimeOptions { Clock = new ManualClock(TimeSpan.FromSeconds(0.25)) });
    private readonly string _dir = Directory.CreateTempSubdirectory("kavro-media-").FullName;

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Builds a silent 16-bit PCM file: a 44-byte header followed by zero samples. Its length in
    /// seconds is frames / rate, so 12000 frames at 8000 Hz last 1.5 s whatever the channel count.
    /// </summary>
    internal static byte[] Wav(int rate, short channels, int frames)
    {
        var data = frames * channels * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // RIFF sizes leave out the 8 bytes of the tag and the size field themselves: 44 - 8 = 36,
        // plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format block is 16 bytes long and its first field, 1, means plain PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second and, on the next line, bytes per frame must agree with rate and
        // channels, as a reader may work out the length from either.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>
    /// Only the frame headers carry meaning; the rest of each frame is zero, which is enough for a
    /// reader that measures length without decoding.
    /// </summary>
    internal static byte[] Mp3(int frames)
    {
        // An ID3v2 tag of 20 bytes, then MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz (417 bytes each).
        var tag = new byte[30];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        // The tag's size field leaves out its own 10-byte header, so the 30-byte array declares
        // 20.
        tag[9] = 20;
        var bytes = new List<byte>(tag);
        for (var i = 0; i < frames; i++)
        {
            // 144 * 128000 / 44100 is 417.96, and a frame without the padding bit drops the
            // fraction.
            var frame = new byte[417];
            frame[0] = 0xFF;
            frame[1] = 0xFB;
            frame[2] = 0x90;
            frame[3] = 0x64;
            bytes.AddRange(frame);
        }

        return [.. bytes];
    }

    [Fact]
    public void Clip_lengths_come_from_the_file_headers()
    {
        var wav = AudioClip.FromBytes(Wav(8000, 1, 12000), "beep")!;
        Assert.Equal((1.5f, 8000, 1), (wav.Length, wav.Frequency, wav.Channels));

        var mp3 = AudioClip.FromBytes(Mp3(100), "voice")!;
        // An MPEG-1 layer III frame holds 1152 samples, so 100 frames last about 2.61 s.
        Assert.Equal(100 * 1152 / 44100f, mp3.Length, 4);
        Assert.Equal(44100, mp3.Frequency);

        // Bytes of no known sound format give null instead of an exception, so callers must check
        // the result.
        Assert.Null(AudioClip.FromBytes("not a sound at all"u8.ToArray(), "junk"));
    }

    [Fact]
    public void Audio_source_runs_on_unscaled_time_and_ends_at_the_clip_length()
    {
        var obj = new SceneObject("Speaker");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = AudioClip.FromBytes(Wav(8000, 1, 6000), "beep"); // 0.75 s
        var ended = new List<int>();
        source.Ended += _ => ended.Add(_runtime.Time.FrameCount);
        _runtime.Step();

        // With scaled time stopped, any progress of the source must come from unscaled time.
        _runtime.Time.TimeScale = 0;
        source.Play();
        _runtime.Step();
        Assert.Equal(0.25f, source.Time);
        source.Pause();
        _runtime.Step();
        Assert.Equal((0.25f, false), (source.Time, source.IsPlaying));
        source.UnPause();
        _runtime.Step();
        Assert.True(source.IsPlaying);
        _runtime.Step();
        // Frame 1 ran before Play. Frame 2 reaches 0.25 s, frame 3 is paused, frame 4 reaches 0.5
        // s and frame 5 the clip's 0.75 s, where it ends and the time returns to 0.
        Assert.Equal([5], ended);
        Assert.Equal((0f, false), (source.Time, source.IsPlaying));

        source.Loop = true;
        source.Play();
        _runtime.Step(4);
        Assert.True(source.IsPlaying);
        // Four steps are 1 s; less one full pass of 0.75 s that leaves 0.25 s.
        Assert.Equal(0.25f, source.Time, 4);
    }

    [Fact]
    public void Video_prepares_from_its_header_then_plays_to_its_end_event()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        File.WriteAllBytes(path, Mp4Header.Write(seconds: 1.0, frames: 25, width: 640, height: 360));
        var obj = new SceneObject("Video");
        var video = obj.AddComponent<VideoPlayer>();
        video.PlayOnAwake = false;
        video.Url = "file://" + path;
        video.SendFrameReadyEvents = true;
        var log = new List<string>();
        video.Prepared += _ => log.Add("prepared " + _runtime.Time.FrameCount);
        video.Ended += _ => log.Add("end " + _runtime.Time.FrameCount);
        var frames = new List<long>();
        video.FrameReady += (_, f) => frames.Add(f);
        _runtime.Step();

        // Play on a player that is not prepared starts the preparation and is remembered, so
        // playback begins by itself in the frame that reports Prepared.
        video.Play();
        _runtime.Step(2);
        Assert.False(video.IsPrepared);
        _runtime.Step();
        Assert.Equal(["prepared 4"], log);
        // The rate is derived: 25 frames in 1 s.
        Assert.Equal((1.0, 25L, 25f, 640), (video.Length, video.FrameCount, video.FrameRate, video.Width));
        Assert.True(video.IsPlaying);

        _runtime.Step(2);
        Assert.Equal(0.5, video.Time, 6);
        // 0.5 s * 25 is 12.5, and the fraction is dropped to give the frame on show.
        Assert.Equal(12, video.Frame);
        _runtime.Step(2);
        Assert.Equal(["prepared 4", "end 8"], log);
        Assert.False(video.IsPlaying);
        Assert.Equal(video.FrameCount / video.FrameRate, (float)video.Time); // the last frame's time, as a decoder reports it
        // One event per step, not per video frame: 0, 0.25, 0.5 and 0.75 s fall on frames 0, 6, 12
        // and 18, and those between are skipped.
        Assert.Equal([0L, 6, 12, 18], frames);

        var missing = obj.AddComponent<VideoPlayer>();
        missing.PlayOnAwake = false;
        missing.Url = Path.Combine(_dir, "none.mp4");
        var errors = new List<string>();
        missing.ErrorReceived += (_, e) => errors.Add(e);
        // A file that does not exist is reported through the event, once, and not thrown from
        // Prepare.
        missing.Prepare();
        _runtime.Step(3);
        Assert.Single(errors);
        Assert.False(missing.IsPrepared);
    }

    [Fact]
    public void Animation_states_report_time_and_stop_or_loop_at_their_end()
    {
        var obj = new SceneObject("Body");
        var player = obj.AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(new AnimationClip("wave", 1f));
        player.AddClip(new AnimationClip("walk", 0.5f, AnimationWrap.Loop));
        Assert.True(player.Play("wave"));
        // An unknown clip name is refused by the return value and leaves the running clip alone,
        // as the next assertion on wave shows.
        Assert.False(player.Play("jump"));
        _runtime.Step(2);
        Assert.Equal(0.5f, player["wave"]!.NormalizedTime);
        _runtime.Step(2);
        Assert.False(player.IsPlayingClip("wave"));

        player.SetSpeed(0.5f);
        player.Play("walk");
        _runtime.Step(5);
        Assert.True(player.IsPlaying);
        // Five steps at half speed are 0.625 s. The 0.5 s clip has looped once, and the 0.125 s
        // left over is a quarter of it.
        Assert.Equal(0.25f, player["walk"]!.NormalizedTime, 4);

        var animator = obj.AddComponent<Animator>();
        // No call starts a state: Open, the first one added to the layer, is current from the
        // beginning.
        animator.AddState(0, new AnimatorStateDefinition("Open", 1f, Next: "Idle"));
        animator.AddState(0, new AnimatorStateDefinition("Idle", 2f, Loop: true));
        _runtime.Step(3);
        Assert.Equal(("Open", 0.75f), (animator.GetCurrentState(0).Name, animator.GetCurrentState(0).NormalizedTime));
        _runtime.Step(2);
        Assert.True(animator.GetCurrentState(0).IsName("Idle"));
        // After 1.25 s Open has used 1 s, and the remaining 0.25 s carries over into Idle, where
        // it is 0.125 of 2 s.
        Assert.Equal(0.125f, animator.GetCurrentState(0).NormalizedTime, 4);
    }

    [Fact]
    public void Timeline_from_json_drives_bound_clips_and_stops_at_its_end()
    {
        const string json = """
            {"name": "motion", "duration": 1.5, "tracks": [
              {"name": "Arm", "type": "animation", "clips": [{"name": "lift", "start": 0.5, "duration": 1.0}]}]}
            """;
        var asset = TimelineAsset.FromJson(json);
        Assert.Equal(["Arm"], asset.Tracks.Select(t => t.Name));
        var arm = new SceneObject("Arm");
        var animation = arm.AddComponent<AnimationPlayer>();
        animation.AddClip(new AnimationClip("lift", 1f));
        var director = new SceneObject("Director").AddComponent<TimelinePlayer>();
        director.PlayOnAwake = false;
        director.Asset = asset;
        // The binding key is the track's name in the JSON, and the bound object must carry the
        // player that owns the clip lift.
        director.SetBinding("Arm", arm);
        var stopped = 0;
        director.Stopped += _ => stopped++;
        _runtime.Step();

        director.Play();
        _runtime.Step(4);
        Assert.Equal(1.0, director.Time, 6);
        // Four steps put the director at 1.0 s, and the clip starts at 0.5 s, so it stands at 0.5
        // s of its own time.
        Assert.Equal(0.5f, animation["lift"]!.Time, 4);

        // Before its clip starts, the track holds the clip's first pose.
        director.Time = 0.25;
        // Setting the time does not wait for a step here: Evaluate applies the pose at once, and
        // the director goes on playing.
        director.Evaluate();
        Assert.Equal(0f, animation["lift"]!.Time, 4);

        // From 0.25 s five steps reach 1.5 s, the timeline's duration, which stops it once and
        // sets its time back to 0.
        _runtime.Step(5);
        Assert.Equal(1, stopped);
        Assert.False(director.IsPlaying);
        Assert.Equal(0, director.Time);
    }

    [Fact]
    public void Camera_preview_cycles_through_its_images_and_ar_places_on_a_plane()
    {
        var files = new List<string>();
        // Each picture has a single colour, so one pixel is enough to tell which of them is
        // showing.
        foreach (var (name, color) in new[] { ("a.png", SKColors.Red), ("b.png", SKColors.Blue) })
        {
            using var bitmap = new SKBitmap(4, 4);
            bitmap.Erase(color);
            var file = Path.Combine(_dir, name);
            using (var stream = File.Create(file))
            {
                bitmap.Encode(stream, SKEncodedImageFormat.Png, 100);
            }

            files.Add(file);
        }

        CameraPreview.SetDeviceImages("Test Camera", files);
        // Two pictures a second means 0.5 s for each, so the change comes with the second step and
        // not the first.
        var preview = new CameraPreview("Test Camera", 4, 4, requestedFps: 2);
        preview.Play();
        Assert.Equal(new Color(1, 0, 0), preview.Texture.GetPixel(0, 0));
        _runtime.Step();
        Assert.False(preview.DidUpdateThisFrame);
        _runtime.Step();
        Assert.True(preview.DidUpdateThisFrame);
        Assert.Equal(new Color(0, 0, 1), preview.Texture.GetPixel(3, 3));
        preview.Stop();

        var ar = new SceneObject("AR").AddComponent<ArView>();
        var model = new SceneObject("Model");
        // Placement fails as long as the view has not been started and knows no plane.
        Assert.False(ar.TryPlace(model.Transform, Vector2.Zero));
        ar.StartMarkerless();
        ar.FeedPlane(new ArPlane(new Vector3(0, -1, 0), Vector3.UnitY));
        var eye = new SceneObject("AR Camera");
        eye.Transform.Position = new Vector3(0, 1, 0);
        // The camera looks at a point that lies in the plane y = -1, so a ray along its axis meets
        // the plane exactly there.
        eye.Transform.LookAt(new Vector3(0, -1, 2));
        ar.ArCamera = eye.AddComponent<Camera>();
        // The expected position is the point looked at, which holds only while this screen point
        // lies on the camera's axis; another screen size would call for another point.
        Assert.True(ar.TryPlace(model.Transform, new Vector2(640, 360)));
        Assert.True(Vector3.Distance(new Vector3(0, -1, 2), model.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void A_camera_shows_pictures_given_by_their_bytes_beside_its_files_and_forgets_them_with_its_devices()
    {
        using var red = new SKBitmap(4, 4);
        red.Erase(SKColors.Red);
        var file = Path.Combine(_dir, "red.png");
        using (var stream = File.Create(file))
        {
            red.Encode(stream, SKEncodedImageFormat.Png, 100);
        }

        var blue = new Texture(4, 4);
        // Walks the 16 pixels row by row: i = 6 is column 2 of row 1.
        for (var i = 0; i < 16; i++)
        {
            blue.SetPixel(i % 4, i / 4, new Color(0, 0, 1));
        }

        const string address = "http://127.0.0.1:8000/oj/blue.png";
        // The picture is stored under its address, so the device list can name it like a file and
        // no server has to run.
        CameraPreview.GivePicture(address, blue.ToPng());
        CameraPreview.SetDeviceImages("Test Camera", [file, address]);
        // At 60 pictures a second one step outlasts a picture's turn, so a single step must
        // already show the second one.
        var preview = new CameraPreview("Test Camera", 4, 4, requestedFps: 60);
        preview.Play();
        Assert.Equal(new Color(1, 0, 0), preview.Texture.GetPixel(0, 0));
        _runtime.Step();
        Assert.Equal((address, new Color(0, 0, 1)), (preview.CurrentFile, preview.Texture.GetPixel(3, 3)));
        preview.Stop();

        // A list naming the address again after the devices were cleared finds no picture there.
        CameraPreview.ClearDevices();
        CameraPreview.SetDeviceImages("Test Camera", [address]);
        var again = new CameraPreview("Test Camera", 4, 4);
        again.Play();
        // With no picture to show, playing does not throw, and CurrentFile stays null.
        Assert.Null(again.CurrentFile);
        again.Stop();
    }

    [Fact]
    public void Bundles_carry_audio_clips_and_timelines()
    {
        var bytes = new BundleWriter("media")
            .AddAudio("beep", Wav(8000, 1, 4000), "wav")
            .AddTimeline("motion", """{"name": "motion", "tracks": [{"name": "Arm", "type": "animation", "clips": [{"name": "lift", "start": 1, "duration": 2}]}]}""")
            .ToBytes();
        var bundle = Bundle.LoadBytes(_runtime, bytes)!;
        Assert.Equal(0.5f, bundle.Get<AudioClip>("beep")!.Length);
        var timeline = bundle.Get<TimelineAsset>("motion")!;
        // The JSON gives no duration, so it comes from the end of the clip: 1 + 2 = 3 s.
        Assert.Equal((3.0, "Arm"), (timeline.Duration, timeline.Tracks.Single().Name));
    }

    /// <summary>
    /// Serves the header from a local socket, so the fetch takes the real HTTP path without any
    /// outside network.
    /// </summary>
    [Fact]
    public async Task Video_served_over_http_prepares_from_the_fetched_header()
    {
        var body = Mp4Header.Write(seconds: 2.0, frames: 60);
        // Port 0 lets the system pick a free port. The number is known only after Start, so it is
        // read below that.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // Answers one connection and then finishes; a second request from the player would get no
        // reply.
        var server = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            // The request's content does not matter, but it is read before the reply goes out.
            _ = await stream.ReadAsync(buffer);
            var head = System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head);
            await stream.WriteAsync(body);
        });

        try
        {
            var video = new SceneObject("Video").AddComponent<VideoPlayer>();
            video.PlayOnAwake = false;
            video.Url = $"http://127.0.0.1:{port}/lesson.mp4";
            video.Prepare();
            // The fetch runs in real time while the player's state moves on in Step, so the
            // runtime is stepped until the player is ready or 10 s have passed.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                _runtime.Step();
                return video.IsPrepared;
            }, TimeSpan.FromSeconds(10)));
            Assert.Equal((2.0, 60L, 30f), (video.Length, video.FrameCount, video.FrameRate));
            // Awaited so that an exception inside the server task fails the test instead of being
            // lost.
            await server.WaitAsync(TimeSpan.FromSeconds(5));
        }
        finally
        {
            listener.Stop();
        }
    }
}
