/*
 * Reads bytes through content sources over a real temporary folder. The constructor lays out one
 * file inside the content tree and one beside it, and Dispose removes both. xUnit makes a new
 * instance for each case, so no case sees another's files.
 */
using Tessera.Engine.Content;

namespace Tessera.Engine.Tests.Content;

/// <summary>Images and other files are read from the content tree itself, never from outside it.</summary>
public class ContentBytesTests : IDisposable
{
    /// <summary>
    /// The random suffix keeps cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-bytes-" + Guid.NewGuid().ToString("N"));

    public ContentBytesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "tree", "icons"));
        File.WriteAllBytes(Path.Combine(_root, "tree", "icons", "a.png"), [1, 2, 3]);
        // This file really exists, so a null for ../outside.png shows that the path was refused,
        // not that the file was missing.
        File.WriteAllBytes(Path.Combine(_root, "outside.png"), [9]);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("icons/a.png", true)]
    [InlineData("icons\\a.png", true)]
    [InlineData("icons/missing.png", false)]
    [InlineData("../outside.png", false)]
    [InlineData("icons/../../outside.png", false)]
    [InlineData("", false)]
    public void A_folder_hands_out_its_own_files_only(string path, bool found)
    {
        var folder = new DirectoryContentSource(Path.Combine(_root, "tree"));
        Assert.Equal(found ? new byte[] { 1, 2, 3 } : null, folder.ReadBytes(path));
        // Rooted paths point anywhere: never content.
        Assert.Null(folder.ReadBytes(Path.Combine(_root, "outside.png")));
    }

    [Fact]
    public void Combined_sources_answer_from_the_first_that_has_the_file()
    {
        var folder = new DirectoryContentSource(Path.Combine(_root, "tree"));
        IContentSource inline = new InlineContentSource(("a.yaml", "assets: []"));
        // The inline source holds only a.yaml, so the bytes found through the combined source must
        // come from the folder behind it.
        Assert.Null(inline.ReadBytes("icons/a.png"));
        var combined = new CombinedContentSource(inline, folder);
        Assert.Equal(new byte[] { 1, 2, 3 }, combined.ReadBytes("icons/a.png"));
        Assert.Null(combined.ReadBytes("icons/b.png"));
    }
}
