using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Startup;

/// <summary>
/// The installation holds a shipped package to what it must hold before it clears anything: a
/// package that fails is refused in one warning naming the file, and the device goes on with the
/// installation it holds, unchanged and unstamped, until a sound package installs.
/// </summary>
public sealed class ShippedPackageCheckTests : IDisposable
{
    private readonly SystemHarness _h;

    public ShippedPackageCheckTests()
    {
        InstalledSnapshot.Prepare();
        _h = new SystemHarness().Offline();
        StartupFixture.WriteSamplePackage(_h.Data);
    }

    public void Dispose() => _h.Dispose();

    private List<string> Warnings => [.. _h.Console.Where(l => l.Kind == LogKind.Warning).Select(l => l.Message)];

    public static TheoryData<string, string> Damages => InstallFixture.Damages;

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_package_that_fails_its_check_is_refused_by_name_and_the_old_installation_stays(string damage, string named)
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        InstallFixture.Damage(_h.Data, damage);

        StartupFixture.BootToLauncher(_h);
        var warning = Assert.Single(Warnings);
        Assert.StartsWith("the shipped data " + _h.Data + " is refused: ", warning, StringComparison.Ordinal);
        Assert.Contains(named, warning, StringComparison.Ordinal);
        Assert.EndsWith(": nothing is installed, and the device goes on with what it holds", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("delete files ok", _h.LogText, StringComparison.Ordinal);
        InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);

        // The sound package installs at the next start.
        Directory.Delete(_h.Data, recursive: true);
        StartupFixture.WriteSamplePackage(_h.Data);
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
    }

    [Fact]
    public void A_listed_file_where_the_device_keeps_a_folder_is_refused()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        File.WriteAllText(Path.Combine(_h.Data, "Update"), "shipped where the device unpacks its updates");
        File.AppendAllLines(Path.Combine(_h.Data, "filelist.txt"), ["Update"]);

        StartupFixture.BootToLauncher(_h);
        Assert.Contains("filelist.txt names \"Update\", where the device keeps its folder Update/", Assert.Single(Warnings), StringComparison.Ordinal);
        InstallFixture.AssertOldInstall(_h.Home, StartupFixture.SamplePackageFolder);
    }

    // A file the list names that the package does not hold at all is no reason to leave the rest
    // out: it is named, skipped, and the version recorded, so the next start installs nothing again.
    [Fact]
    public void A_listed_file_the_package_lacks_is_skipped_by_name_and_the_rest_installed_and_stamped()
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        File.AppendAllLines(Path.Combine(_h.Data, "filelist.txt"), ["missing.bin"]);

        StartupFixture.BootToLauncher(_h);
        Assert.Equal(["the shipped data has no missing.bin, which its copy list names: it is skipped, and the rest is installed"], Warnings);
        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);

        Assert.Equal(InstalledFrom.Missing, Assert.Single(InstalledData.Read(InstalledData.PathIn(_h.Home))!.Files, f => f.Relative == "missing.bin").From);

        var logged = _h.LogText.Length;
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.DoesNotContain("first running", _h.LogText[logged..], StringComparison.Ordinal);

        // A package of the same version that holds it after all puts it in, and nothing else.
        File.WriteAllText(Path.Combine(_h.Data, "missing.bin"), "found");
        _h.Restart();
        StartupFixture.BootToLauncher(_h);
        Assert.Equal("found", File.ReadAllText(_h.HomeRoot + "missing.bin"));
        InstallFixture.AssertNewInstall(_h.Home, StartupFixture.SamplePackageFolder);
    }

    public static TheoryData<string, string> ReadersTake => new()
    {
        { "a WAV whose lengths are larger than the file", "voice/long.wav" },
        { "a PNG without its end chunk", "pictures/open.png" },
        { "a JPEG with bytes between its segments", "pictures/gap.jpg" },
        { "an MP3 whose last frame is short", "voice/short.mp3" },
        { "an MP3 whose first frame lies past 64 KiB", "voice/far.mp3" },
        { "a one-frame MP3", "voice/one.mp3" },
        { "a plain zip", "extra/notes.zip" },
    };

    // What the engine's own readers take is installed: an upgrade carrying one is no refused package.
    [Theory]
    [MemberData(nameof(ReadersTake))]
    public void A_file_the_engine_reads_is_installed_with_the_upgrade(string what, string relative)
    {
        InstallFixture.PlaceOldInstall(_h.Home);
        var mp3 = File.ReadAllBytes(StartupFixture.SampleFile("Skull.mp3"));
        var png = File.ReadAllBytes(StartupFixture.SampleFile("sign_texture/skull_mask.png"));
        var jpeg = new Texture(32, 24).ToJpeg(90);
        byte[] bytes = relative switch
        {
            "voice/long.wav" => Wav(overBy: 0x7FFFF024),
            "pictures/open.png" => png[..^12],
            "pictures/gap.jpg" => [.. jpeg[..20], .. "\0junk"u8, .. jpeg[20..]],
            "voice/short.mp3" => mp3[..^3],
            "voice/far.mp3" => [.. new byte[70 << 10], .. mp3],
            "voice/one.mp3" => [.. mp3[..417], .. "\0\0\0\0end"u8],
            _ => ZipFixture.Build([new ZipItem("readme.txt", "a plain archive, no bundle")]),
        };
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_h.Data, relative))!);
        File.WriteAllBytes(Path.Combine(_h.Data, relative), bytes);
        File.AppendAllLines(Path.Combine(_h.Data, "filelist.txt"), [relative]);

        StartupFixture.BootToLauncher(_h);
        Assert.True(Warnings.Count == 0, what + ": " + string.Join(" | ", Warnings));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.Home, relative)));
    }

    // A format chunk, then the data's header with lengths as a writer that could not go back leaves them.
    private static byte[] Wav(uint overBy)
    {
        var wav = new byte[44 + 400];
        "RIFF"u8.CopyTo(wav);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(4), overBy);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(22), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(24), 8000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(28), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(32), 2);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(40), overBy - 36);
        return wav;
    }
}
