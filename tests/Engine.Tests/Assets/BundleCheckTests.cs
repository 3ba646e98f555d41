namespace Engine.Tests.Assets;

/// <summary>
/// The check of a whole bundle that streams each entry through its hash or CRC: it gives the
/// verdict a load gives, in the same words, for a large entry as for a small one, and holds no
/// entry whole in memory.
/// </summary>
public sealed class BundleCheckTests
{
    private const int Large = 8 << 20;

    // A bundle whose large entry is incompressible, so that a byte changed in the archive is a byte of the entry.
    private static byte[] Bundle2()
    {
        var noise = new byte[Large];
        new Random(3).NextBytes(noise);
        return new BundleWriter("check").AddText("note", "small").AddBytes("noise", noise).ToBytes();
    }

    [Theory]
    [InlineData("whole")]
    [InlineData("a byte of the large entry changed")]
    [InlineData("a byte of the large entry's end changed")]
    [InlineData("cut by a byte")]
    public void The_streaming_check_gives_the_verdict_of_a_load_in_its_words(string damage)
    {
        var bytes = Bundle2();
        switch (damage)
        {
            case "a byte of the large entry changed":
                bytes[Large / 2] ^= 0x5A;
                break;
            case "a byte of the large entry's end changed":
                bytes[Large - 100] ^= 0x5A;
                break;
            case "cut by a byte":
                bytes = bytes[..^1];
                break;
        }

        var read = Record.Exception(() => Bundle.ReadIndex(bytes));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var checkedWhole = Record.Exception(() => Bundle.Check(() => new MemoryStream(bytes, writable: false), "memory"));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(damage == "whole", read is null);
        Assert.Equal(read?.Message, checkedWhole?.Message);
        Assert.True(allocated < Large / 2, $"the check allocated {allocated:N0} bytes");
    }

    // An installation checks many bundles at once: buffers made for each would fill the
    // large-object heap, and its collections stop every thread of the check.
    [Fact]
    public void Checks_one_after_another_reuse_their_buffers()
    {
        var bytes = Bundle2();
        Bundle.Check(() => new MemoryStream(bytes, writable: false), "memory");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            Bundle.Check(() => new MemoryStream(bytes, writable: false), "memory");
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 3 << 20, $"four checks allocated {allocated:N0} bytes");
    }
}
