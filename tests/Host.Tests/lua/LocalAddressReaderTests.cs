/*
 * Pins down what LocalAddressReader.Read returns for a plain path or a file URL: the bytes of a
 * file, an empty array for an empty file, and null where there is no file to read. StoreFolders
 * supplies the files on disk.
 */
using vorn.framework;

namespace Vorn.Host.Tests.Lua;

public sealed class LocalAddressReaderTests : IDisposable
{
    private readonly StoreFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Theory]
    [InlineData("")] // plain path
    [InlineData("file://")]
    [InlineData("file:///")] // the form the file store builds for a read-and-write copy: four slashes before "/tmp/..."
    [InlineData("FILE://")]
    public void Reads_a_file_by_plain_path_or_file_url(string prefix)
    {
        // The space in the folder name must work in the URL forms too, where it is passed on
        // without being escaped.
        string path = folders.Ro("a b/c.txt", "content");

        Assert.Equal("content"u8.ToArray(), LocalAddressReader.Read(prefix + path));
    }

    [Fact]
    public void An_empty_file_gives_an_empty_buffer_not_absent()
    {
        string path = folders.Ro("empty.txt", "");

        Assert.Equal(Array.Empty<byte>(), LocalAddressReader.Read("file://" + path));
    }

    [Fact]
    public void Missing_files_folders_and_empty_addresses_give_absent()
    {
        Assert.Null(LocalAddressReader.Read(folders.ReadOnly + "missing.txt"));
        Assert.Null(LocalAddressReader.Read("file://" + folders.ReadOnly + "missing.txt"));
        Assert.Null(LocalAddressReader.Read(folders.ReadOnly));
        Assert.Null(LocalAddressReader.Read(""));
        Assert.Null(LocalAddressReader.Read(null));
    }

    [Fact]
    public void Every_read_releases_its_web_request()
    {
        string path = folders.Ro("x.txt", "x");
        // The counter is static, so the test compares it with its earlier value and not with zero.
        // One read succeeds and one fails, as both ways out must release the request.
        int before = Vorn.Engine.WebRequest.OpenCount;

        LocalAddressReader.Read(path);
        LocalAddressReader.Read(path + ".missing");

        Assert.Equal(before, Vorn.Engine.WebRequest.OpenCount);
    }
}
