/*
 * Holds the storage classes to their contracts with real files: the disk and memory data folders,
 * the read-only wrapper, the folder lock and the content store. xUnit builds a new instance of the
 * class for each test case, so `_folder` is shared by the steps of one case but not between cases,
 * and Dispose ends it. Where both data folders must agree, the theory data carries a kind string
 * that Make turns into an implementation, and one body runs against either. Tests about links,
 * locks and machine refusals go straight to the disk classes.
 */
using Dozzle.Engine.Storage;

namespace Dozzle.Engine.Tests.Storage;

/// <summary>What both data folders must do: keep files under the folder, and refuse paths that leave it.</summary>
public sealed class DataFolderTests : IDisposable
{
    readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The disk root is a "data" folder below the temporary one, so a path that climbs one level
    /// would land where the test can still look for it. Any kind other than "disk" gives the memory
    /// folder.
    /// </summary>
    IDataFolder Make(string kind) => kind == "disk" ? new LocalFiles(_folder.File("data")) : new MemoryDataFolder();

    public static TheoryData<string> Kinds => new() { "disk", "memory" };

    public static TheoryData<string, string> Escapes()
    {
        var data = new TheoryData<string, string>();
        // Two kinds times ten paths make 20 cases. "a//b" and "./a" would resolve inside the
        // folder, yet they are refused as well: the rule is about the form of the path, not only
        // where it ends. "C:/x" and "\x" must be refused on Unix too, where they would be plain
        // file names.
        foreach (var kind in new[] { "disk", "memory" })
            foreach (var path in new[] { "", "../x", "a/../../x", "/etc/passwd", "a//b", "./a", "a/..", "..", "C:/x", "\\x" })
                data.Add(kind, path);
        return data;
    }

    /// <summary>
    /// Reads, Exists and Delete have to throw as writes do. An answer of null or false would make a
    /// forbidden path look like a file that is merely missing.
    /// </summary>
    [Theory, MemberData(nameof(Escapes))]
    public void A_path_that_leaves_the_folder_is_refused_for_every_operation(string kind, string path)
    {
        var files = Make(kind);
        Assert.Throws<ArgumentException>(() => files.WriteText(path, "x"));
        Assert.Throws<ArgumentException>(() => files.ReadText(path));
        Assert.Throws<ArgumentException>(() => files.Exists(path));
        Assert.Throws<ArgumentException>(() => files.Delete(path));
        // From "data", both "../x" and "a/../../x" point at "x" in the temporary folder, so its
        // absence shows that the refusal came before anything was written.
        if (kind == "disk") Assert.False(File.Exists(Path.Combine(_folder.Path, "x")));
    }

    [Theory, MemberData(nameof(Kinds))]
    public void Files_are_written_read_listed_and_deleted(string kind)
    {
        var files = Make(kind);
        // A missing file reads as null and is no error.
        Assert.Null(files.ReadText("boards.json"));
        files.WriteText("boards.json", "{}");
        files.WriteBytes("recordings/b.gif", [1, 2, 3]);
        files.WriteBytes("recordings/a.gif", [4]);
        files.WriteText("recordings/notes.txt", "n");
        files.WriteText("recordings/deeper/c.gif", "x");
        // Writing to a name already in use replaces the whole content, as the read below confirms.
        files.WriteText("boards.json", "{ \"v\": 2 }");

        Assert.Equal("{ \"v\": 2 }", files.ReadText("boards.json"));
        Assert.Equal([1, 2, 3], files.ReadBytes("recordings/b.gif"));
        // b.gif was written before a.gif, so the listing has to be sorted. The suffix drops
        // notes.txt, and deeper/c.gif is left out because a listing does not descend.
        Assert.Equal(["recordings/a.gif", "recordings/b.gif"], files.List("recordings", ".gif"));
        // The three are a.gif, b.gif and notes.txt; the folder "deeper" does not count as an
        // entry.
        Assert.Equal(3, files.List("recordings").Count);
        // The empty path, refused for file operations, names the root when listing.
        Assert.Equal(["boards.json"], files.List(""));
        Assert.Empty(files.List("nothing"));

        // Delete tells whether there was a file to remove: true the first time, false the second.
        Assert.True(files.Delete("recordings/a.gif"));
        Assert.False(files.Delete("recordings/a.gif"));
        Assert.False(files.Exists("recordings/a.gif"));
    }

    [Fact]
    public void The_disk_folder_leaves_no_temporary_files_and_names_real_places()
    {
        var files = new LocalFiles(_folder.File("data"));
        // Repeated writes to one name give any helper file the chance to pile up; the listing of
        // the real directory would show it.
        for (var i = 0; i < 5; i++) files.WriteText("profile.json", i.ToString());
        Assert.Equal(["profile.json"], Directory.GetFiles(_folder.File("data")).Select(Path.GetFileName));
        // Locate works out a path without needing the file to exist. The memory folder has no
        // place on disk to name, so it answers null.
        Assert.Equal(Path.Combine(_folder.File("data"), "recordings", "x.gif"), files.Locate("recordings/x.gif"));
        Assert.Null(new MemoryDataFolder().Locate("recordings/x.gif"));
    }

    [Fact]
    public void A_write_the_machine_refuses_is_an_io_error_naming_the_file()
    {
        if (OperatingSystem.IsWindows()) return;
        // A folder's modes do not stop root, and CI runs as root; sysfs refuses a new file to everyone.
        string root;
        if (OperatingSystem.IsLinux()) root = "/sys/kernel";
        else
        {
            root = _folder.File("locked");
            Directory.CreateDirectory(root);
            File.SetUnixFileMode(root, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        var files = new LocalFiles(root);
        // On a folder without write permission .NET raises UnauthorizedAccessException, which is
        // not an IOException. Assert.Throws accepts the exact type only, so LocalFiles must turn
        // the refusal into an IOException that carries the file name.
        var e = Assert.Throws<IOException>(() => files.WriteText("a.json", "x"));
        Assert.Contains("a.json", e.Message);
    }

    [Fact]
    public void Links_out_of_the_folder_are_never_followed_and_links_inside_are()
    {
        if (OperatingSystem.IsWindows()) return; // making links needs rights there
        var outside = Directory.CreateDirectory(_folder.File("pictures")).FullName;
        File.WriteAllText(Path.Combine(outside, "holiday.gif"), "mine");
        File.WriteAllText(_folder.File("secret.txt"), "mine");
        var root = Directory.CreateDirectory(_folder.File("data")).FullName;
        // Three links are set up: "recordings" leads to a folder outside the root, "alias" to a
        // folder inside it, and "clips/old.gif" to a single file outside. Both a linked folder and
        // a linked file must be recognised.
        Directory.CreateSymbolicLink(Path.Combine(root, "recordings"), outside);
        Directory.CreateDirectory(Path.Combine(root, "real"));
        Directory.CreateSymbolicLink(Path.Combine(root, "alias"), Path.Combine(root, "real"));
        Directory.CreateDirectory(Path.Combine(root, "clips"));
        File.CreateSymbolicLink(Path.Combine(root, "clips", "old.gif"), _folder.File("secret.txt"));
        var files = new LocalFiles(root);

        // List and Delete treat what lies behind an outward link as absent, while reading and
        // writing through it throw an IOException.
        Assert.Empty(files.List("recordings", ".gif"));
        Assert.False(files.Delete("recordings/holiday.gif"));
        Assert.Throws<IOException>(() => files.WriteBytes("recordings/new.gif", [1]));
        Assert.Throws<IOException>(() => files.ReadText("recordings/holiday.gif"));
        Assert.Empty(files.List("clips", ".gif"));
        Assert.False(files.Delete("clips/old.gif"));
        // Neither the deletion nor the write of new.gif reached the linked folder: its one file is
        // still alone there.
        Assert.Equal(["holiday.gif"], Directory.GetFiles(outside).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(_folder.File("secret.txt")));

        files.WriteText("alias/a.json", "x"); // a link that stays inside is just another path
        Assert.Equal("x", File.ReadAllText(Path.Combine(root, "real", "a.json")));
        // The listing keeps the name the caller used, "alias", and not the link's target, "real".
        Assert.Equal(["alias/a.json"], files.List("alias"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Content_paths_stay_inside_their_folder_by_name_and_by_link(bool readOnce)
    {
        var content = Directory.CreateDirectory(_folder.File("content")).FullName;
        // The sibling's name begins with the content folder's own name, so a containment check
        // that compares bare string prefixes would wrongly accept it.
        var evil = Directory.CreateDirectory(_folder.File("content-evil")).FullName;
        File.WriteAllText(Path.Combine(evil, "x.json"), "{}");
        File.WriteAllText(Path.Combine(content, "ok.json"), "{}");
        var store = new Dozzle.Engine.Assets.ContentStore(content, TestWorld.Layout);
        if (readOnce) store = store.ReadOnce();

        Assert.True(store.Exists("ok.json"));
        // The same path is refused in two ways: FullPath throws, while TryReadText answers null.
        Assert.Throws<ArgumentException>(() => store.FullPath("../content-evil/x.json"));
        Assert.Null(store.TryReadText("../content-evil/x.json"));
        if (!OperatingSystem.IsWindows())
        {
            Directory.CreateSymbolicLink(Path.Combine(content, "scenes"), evil);
            Assert.Null(store.TryReadText("scenes/x.json"));
        }
    }

    [Fact]
    public void A_read_once_store_keeps_what_it_read_and_hands_out_bytes_no_caller_can_spoil()
    {
        var content = Directory.CreateDirectory(_folder.File("content")).FullName;
        File.WriteAllText(Path.Combine(content, "a.json"), "one");
        var store = new Dozzle.Engine.Assets.ContentStore(content, TestWorld.Layout).ReadOnce();

        Assert.Equal("one", store.TryReadText("a.json"));
        // Asking for a missing file makes the read-once store remember its absence, so the b.json
        // created below stays unseen.
        Assert.False(store.Exists("b.json"));
        // Changes the array that was handed out. If the store gave away its own buffer, the later
        // reads would start with "X" instead of "one".
        store.TryReadBytes("a.json")![0] = (byte)'X';
        File.WriteAllText(Path.Combine(content, "a.json"), "two");
        File.WriteAllText(Path.Combine(content, "b.json"), "new");

        Assert.Equal("one", store.TryReadText("a.json"));
        Assert.Equal("one"u8.ToArray(), store.TryReadBytes("a.json"));
        Assert.False(store.Exists("b.json"));
        // Calling ReadOnce again returns the same store, so what it has already read is kept.
        Assert.Same(store, store.ReadOnce());
        // A plain store over the folder reads it as it is now.
        Assert.Equal("two", new Dozzle.Engine.Assets.ContentStore(content, TestWorld.Layout).TryReadText("a.json"));
    }

    [Fact]
    public void A_folder_held_by_a_running_copy_is_not_locked_twice_and_is_free_once_let_go()
    {
        var folder = _folder.File("locked");
        Directory.CreateDirectory(folder);
        using (var held = DataFolderLock.TryAcquire(folder))
        {
            Assert.NotNull(held);
            // A second attempt while the lock is held answers null instead of throwing, even
            // within the same process.
            Assert.Null(DataFolderLock.TryAcquire(folder));
        }
        // The block above has disposed the first lock, which is what makes the folder available
        // again.
        using var again = DataFolderLock.TryAcquire(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_reading_folder_reads_through_and_refuses_every_write_with_its_reason()
    {
        var disk = new LocalFiles(_folder.File("data"));
        disk.WriteText("boards.json", "kept");
        var files = new ReadingDataFolder(disk, "another copy writes here");

        Assert.Equal("kept", files.ReadText("boards.json"));
        Assert.Equal(["boards.json"], files.List(""));
        var refused = Assert.Throws<IOException>(() => files.WriteText("boards.json", "lost"));
        Assert.Contains("another copy writes here", refused.Message);
        Assert.Throws<IOException>(() => files.WriteBytes("clips/a.gif", [1]));
        // Unlike the writes, Delete does not throw here; it reports that nothing was removed.
        Assert.False(files.Delete("boards.json"));
        // The path check comes before the refusal to write, so a bad path is still an
        // ArgumentException and not the IOException.
        Assert.Throws<ArgumentException>(() => files.WriteText("../x", "x"));
        Assert.Equal("kept", disk.ReadText("boards.json"));
        Assert.False(disk.Exists("clips/a.gif"));
        // This wrapper names a place only for a file that exists, whereas LocalFiles on its own
        // also locates files not yet written.
        Assert.NotNull(files.Locate("boards.json"));
        Assert.Null(files.Locate("clips/a.gif"));
    }
}
