using Kavro.Samples;
using Kavro.Samples.Exam;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Exam;

/// <summary>
/// A question picture of an installed bank damaged where the launch's lengths and heads cannot see
/// it (16 bytes flipped in the middle), met by the picture's reader with the good server at hand.
/// </summary>
public sealed class InstalledPictureTests
{
    private static List<string> Warnings(LauncherDevice device) =>
        [.. device.Harness.Console.Where(c => c.Kind is LogKind.Warning or LogKind.Error).Select(c => c.Message)];

    private static Texture? ShowFirstMediaQuestion(LauncherDevice device, string descriptor)
    {
        device.Launch(descriptor);
        device.WaitForModule(KavroScenes.Exam);
        var input = new InputScript(device.Runtime.Input);
        ExamDevice.Tap(device.Harness.Device, input, ExamSample.MediaBank);
        ExamDevice.Tap(device.Harness.Device, input, ExamStartKit.StartButtonName);
        device.Step(2);
        return SceneObject.FindComponent<QuestingPanel>()!.pictureControl!.Shown;
    }

    // The picture's reader hands it to the gate: set aside in one warning, the missing picture
    // shown in its place, and the module's next launch online fetches it again and shows it whole.
    [Fact]
    public async Task A_flipped_question_picture_is_set_aside_once_and_fetched_again_at_the_next_launch()
    {
        await using var device = await LauncherDevice.StartAsync();
        var descriptor = ExamSample.Descriptor(device.ContentBase);
        var whole = ShowFirstMediaQuestion(device, descriptor);
        Assert.NotNull(whole);
        var path = device.Home + ExamSample.UnpackedFolder + ExamSample.LocalPicture;
        var bytes = File.ReadAllBytes(path);
        FileDamage.FlipMiddle(path);
        var served = SampleModules.ModuleFolder + ExamSample.Package;
        var requests = device.RequestsFor(served);
        device.Harness.Console.Clear();

        var shown = ShowFirstMediaQuestion(device, descriptor);

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith("the question picture " + path + " cannot be used (", said);
        Assert.EndsWith("): it is set aside as " + Path.GetFileName(path) + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online", said);
        Assert.NotEqual((whole.Width, whole.Height), shown is { } s ? (s.Width, s.Height) : (0, 0));

        device.Harness.Console.Clear();
        shown = ShowFirstMediaQuestion(device, descriptor);

        Assert.Equal(requests + 1, device.RequestsFor(served));
        Assert.Equal(bytes, File.ReadAllBytes(path));
        Assert.Equal((whole.Width, whole.Height), shown is { } again ? (again.Width, again.Height) : (0, 0));
        Assert.Empty(Warnings(device));
    }

    // A picture gone, emptied or made a FIFO since its install gives no bytes to decode: its reader
    // hands that to the gate too, named once, where it used to show the missing picture unnamed.
    [Theory]
    [InlineData("deleted", "it is missing", "): it is fetched again with its module at the module's next launch online")]
    [InlineData("emptied", "it is empty", "): it is set aside as heart.png" + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online")]
    [InlineData("FIFO", "it is not a regular file", " and is fetched again with its module at the module's next launch online")]
    public async Task A_question_picture_that_gives_no_bytes_is_named_once_by_the_gate(string damage, string why, string end)
    {
        await using var device = await LauncherDevice.StartAsync();
        Assert.NotNull(ShowFirstMediaQuestion(device, ExamSample.Descriptor(device.ContentBase)));
        var path = device.Home + ExamSample.UnpackedFolder + ExamSample.LocalPicture;
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "emptied":
                File.WriteAllBytes(path, []);
                break;
            default:
                File.Delete(path);
                Fifo.Make(path);
                break;
        }

        device.Harness.Console.Clear();
        var pictures = SceneObject.FindComponent<QuestingPanel>()!.pictureControl!;
        pictures.initImage(ExamSample.UnpackedFolder + ExamSample.LocalPicture);
        pictures.initImage(ExamSample.UnpackedFolder + ExamSample.LocalPicture);

        var said = Assert.Single(Warnings(device), w => w.StartsWith("the question picture ", StringComparison.Ordinal));
        Assert.StartsWith("the question picture " + path + " cannot be used (" + why + ")", said);
        Assert.EndsWith(end, said);
    }

    // A question video gone, made a FIFO or left with no movie box since its install is no video
    // the player opens: the gate names it once, the missing picture shows in its place as for any
    // missing video, and the module's next launch online fetches it again.
    [Theory]
    [InlineData("deleted", "it is missing", "): it is fetched again with its module at the module's next launch online")]
    [InlineData("FIFO", "it is not a regular file", " and is fetched again with its module at the module's next launch online")]
    [InlineData("no movie box", "it is no video the player can open", "): it is set aside as heartbeat.mp4" + DeviceFiles.AsideSuffix + " and is fetched again with its module at the module's next launch online")]
    public async Task A_question_video_the_player_cannot_open_is_named_once_by_the_gate_and_fetched_again(string damage, string why, string end)
    {
        await using var device = await LauncherDevice.StartAsync();
        var descriptor = ExamSample.Descriptor(device.ContentBase);
        Assert.NotNull(ShowFirstMediaQuestion(device, descriptor));
        var path = device.Home + ExamSample.UnpackedFolder + ExamSample.LocalVideo;
        var whole = File.ReadAllBytes(path);
        switch (damage)
        {
            case "deleted":
                File.Delete(path);
                break;
            case "FIFO":
                File.Delete(path);
                Fifo.Make(path);
                break;
            default:
                var bytes = whole.ToArray();
                "XXXX"u8.CopyTo(bytes.AsSpan(bytes.AsSpan().IndexOf("moov"u8)));
                File.WriteAllBytes(path, bytes);
                break;
        }

        device.Harness.Console.Clear();
        var panel = SceneObject.FindComponent<QuestingPanel>()!;
        var movie = panel.movieControl!;
        for (var i = 0; i < 2; i++)
        {
            movie.initMovie(ExamSample.UnpackedFolder + ExamSample.LocalVideo);
            device.StepUntil(() => panel.pictureControl!.Shown is not null && !movie.player!.ActiveSelf, what: "the missing picture in the video's place");
        }

        var said = Assert.Single(Warnings(device));
        Assert.StartsWith("the question video " + path + " cannot be used (" + why + ")", said);
        Assert.EndsWith(end, said);
        Assert.Equal(0, movie.isplaying);

        device.Harness.Console.Clear();
        ShowFirstMediaQuestion(device, descriptor);
        Assert.Equal(whole, File.ReadAllBytes(path));
        Assert.DoesNotContain(Warnings(device), w => w.StartsWith("the question video ", StringComparison.Ordinal));
    }
}
