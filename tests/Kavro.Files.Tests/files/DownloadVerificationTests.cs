using Kavro.Samples.Motion;
using Kavro.Tests.TestSupport;

namespace Kavro.Tests.Files;

/// <summary>
/// The checks what a download brought is held to again as the device holds it: each file by what
/// its name calls for, a folder by every file below it, links never followed.
/// </summary>
public sealed class DownloadVerificationTests
{
    public static TheoryData<string, string, string?> HeldFiles => new()
    {
        // the file's name, what it holds, the start of why it is refused (none: it is used)
        { "bank.xml", "whole", null },
        { "bank.xml", "cut halfway", "not an XML document: " },
        { "1_1.png", "whole", null },
        { "1_1.png", "cut halfway", "it is cut short" },
        { "MA01_1.timeline", "whole", null },
        { "MA01_1.timeline", "emptied", "not a bundle: " },
        { "SignAcu.db", "whole", null },
        { "SignAcu.db", "garbage", "not a database: " },
        { "notes.txt", "garbage", null },
        { "bank.xml", "a folder", "it is a folder, not a file" },
        { "bank.xml", "a link to nothing", "it is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(HeldFiles))]
    public void A_held_file_is_refused_as_its_download_would_be(string name, string content, string? refused)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var path = home.Dir("module") + name;
        var whole = Kavro_DirFiles.get_name_suffix(name) switch
        {
            "xml" => "<banks><bank name=\"anatomy\"/><bank name=\"regional\"/></banks>"u8.ToArray(),
            "png" => new Texture(64, 48).ToPng(),
            "timeline" => MotionContent.TimelineBundle(),
            "db" => ServedFolder.Database(new GetSubModel { name = "Heart" }),
            _ => "text"u8.ToArray(),
        };
        switch (content)
        {
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(path, home.HomeRoot + "gone.xml");
                break;
            default:
                File.WriteAllBytes(path, content switch
                {
                    "cut halfway" => whole[..(whole.Length / 2)],
                    "emptied" => [],
                    "garbage" => "overwritten"u8.ToArray(),
                    _ => whole,
                });
                break;
        }

        var why = DownloadVerification.WhyHeldFileRefused(path);

        if (refused is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.StartsWith(refused, why);
        }

        // Inside an unpacked folder the walk finds the same file (a folder in its place is only a folder
        // there), but for a picture that does not decode: an archive's picture is installed whatever it
        // holds, and shows nothing.
        if (content != "a folder")
        {
            var walked = refused is null || (name.EndsWith(".png", StringComparison.Ordinal) && content != "a link to nothing") ? null : ((string, string)?)(path, why!);
            Assert.Equal(walked, DownloadVerification.FirstRefusedIn(home.HomeRoot + "module"));
        }
    }

    [Fact]
    public void A_folder_walk_checks_every_file_below_and_an_empty_folder_is_refused_unless_it_may_be()
    {
        using var home = new SystemHarness().UseHomeFolders();
        var folder = home.Dir("qa/EX01_1");
        Assert.Equal((folder.TrimEnd('/'), "the folder holds no files"), DownloadVerification.FirstRefusedIn(folder.TrimEnd('/')));
        Assert.Null(DownloadVerification.FirstRefusedIn(folder, mayBeEmpty: true));

        Directory.CreateDirectory(folder + "exam/banks");
        File.WriteAllText(folder + "exam/banks/list.xml", "<banks/>");
        Assert.Null(DownloadVerification.FirstRefusedIn(folder));
        File.WriteAllText(folder + "exam/banks/list.xml", "<banks>");
        Assert.Equal(folder + "exam/banks/list.xml", DownloadVerification.FirstRefusedIn(folder)?.File);
    }

    public static TheoryData<string> FolderLinks => new()
    {
        // where a link in the place of a folder of the unpacked module leads
        "back up the tree",
        "to a folder outside holding a damaged file",
        "to a folder outside holding sound files",
    };

    // Unpacking never makes a link, so one is no part of the module: it is refused, not walked
    // (one back up the tree would make the walk endless), so what lies behind it cannot pass unchecked.
    [Theory]
    [MemberData(nameof(FolderLinks))]
    public void A_link_in_the_place_of_a_folder_is_refused_and_not_walked(string leadsTo)
    {
        using var home = new SystemHarness().UseHomeFolders();
        var folder = home.Dir("qa/EX01_1");
        Directory.CreateDirectory(folder + "exam");
        File.WriteAllText(folder + "exam/list.xml", "<banks/>");
        var outside = home.Root + "/outside/";
        Directory.CreateDirectory(outside);
        File.WriteAllText(outside + "bank.xml", leadsTo.Contains("damaged", StringComparison.Ordinal) ? "<banks>" : "<banks/>");
        Directory.CreateSymbolicLink(folder + "exam/banks", leadsTo == "back up the tree" ? folder : outside);

        Assert.Equal((folder + "exam/banks", "a link stands in the place of a folder"), DownloadVerification.FirstRefusedIn(folder));
    }
}
