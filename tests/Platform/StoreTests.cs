/*
 * Checks how FileIntStore keeps named integers in a text file and what it does when that file is
 * damaged, locked, unreadable, read-only or a link. Each call to Open stands for a new run of the
 * game on the same path; values set there reach the disk only at Flush. Warnings are collected in
 * one list per test, so a single expected entry covers the whole test up to that assert. Two
 * outcomes recur: damaged content is set aside under a new name and writing goes on, while a file
 * that cannot be read or written now stays in place and the store turns MemoryOnly.
 */
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-tests", "store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Shared by each store a test opens through Open, so a warning from a later run shows up here
    /// as well.
    /// </summary>
    private readonly List<(LogLevel Level, string Text)> _reports = new();

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error does not fail the test that used
        // it; the GUID in its name keeps it apart from later ones.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string name = "settings.txt") => Path.Combine(_dir, name);

    private FileIntStore Open(string? path = null) => FileIntStore.Open(path ?? PathOf(), (l, t) => _reports.Add((l, t)));

    /// <summary>
    /// Lists files only. Where a folder or a link may have been set aside, the tests use
    /// GetFileSystemEntries with the same pattern instead.
    /// </summary>
    private string[] Asides() => Directory.GetFiles(_dir, "settings.txt.damaged-*");

    [Fact]
    public void Values_written_at_the_end_of_a_frame_read_back_in_the_next_run()
    {
        var store = Open();
        // A key that was never set reads as 0, so where presence matters the tests ask HasKey.
        Assert.Equal(0, store.GetInt("nivel"));
        store.SetInt("nivel", 12);
        // This key begins with the whole of the previous one and its value is negative, so the
        // read-back also shows that keys are matched whole and the sign survives.
        store.SetInt("nivel3", -4500);
        store.SetInt("last_played", 11);
        Assert.False(File.Exists(PathOf())); // nothing on the disk before the flush
        store.Flush();

        var again = Open();
        Assert.Equal(12, again.GetInt("nivel"));
        Assert.Equal(-4500, again.GetInt("nivel3"));
        Assert.Equal(11, again.GetInt("last_played"));
        Assert.False(again.HasKey("nivel159"));
        Assert.Empty(_reports);
        // The temporary file used for writing must be gone after a successful flush.
        Assert.Equal(new[] { "settings.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_write_changes_nothing()
    {
        var store = Open();
        store.SetInt("musica", 0);
        store.Flush();
        // The leftover says musica=1 while the good file says 0, so the value read next shows
        // which of the two files was used.
        File.WriteAllText(PathOf("settings.txt.tmp"), "# castle-keys settings 1\nmusica=1\n"); // cut off mid-write

        var again = Open();
        Assert.Equal(0, again.GetInt("musica"));
        again.SetInt("sonido", 0);
        again.Flush();

        // The next flush has to get past the leftover and must not leave it behind.
        Assert.False(File.Exists(PathOf("settings.txt.tmp")));
        var third = Open();
        Assert.Equal((0, 0), (third.GetInt("musica"), third.GetInt("sonido")));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_plays_on_in_memory_with_one_warning()
    {
        var store = Open();
        store.SetInt("nivel", 3);
        store.Flush();
        byte[] before = File.ReadAllBytes(PathOf());
        // A folder at the temporary name makes creating that file fail while the settings file
        // itself stays writable, so an unchanged settings file shows that it is not written
        // directly.
        Directory.CreateDirectory(PathOf("settings.txt.tmp")); // the temporary file cannot be made

        store.SetInt("nivel", 4);
        store.Flush();
        // A second value makes the second flush have something to write, so the single warning
        // below is not just the result of a flush with nothing to do.
        store.SetInt("nivel", 5);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(PathOf()));
        Assert.True(store.MemoryOnly);
        Assert.Equal(5, store.GetInt("nivel"));
        Assert.Single(_reports);
        Assert.Equal(LogLevel.Warn, _reports[0].Level);
    }

    /// <summary>
    /// A good file is a header, one key=value line per setting and an end line with their count.
    /// Each entry breaks one of these rules or one of the store's limits. In the count case, for
    /// example, one setting is followed by "# end 2".
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "garbage", "\u0001\u0002not a settings file at all" },
        { "empty", "" },
        { "truncated before the end line", "# castle-keys settings 1\nnivel=7\nmusica=1\n" },
        { "truncated mid-line", "# castle-keys settings 1\nnivel=7\nmusi" },
        { "count does not match", "# castle-keys settings 1\nnivel=7\n# end 2\n" },
        { "not a number", "# castle-keys settings 1\nnivel=seven\n# end 1\n" },
        { "text after the end", "# castle-keys settings 1\nnivel=7\n# end 1\nmusica=0\n" },
        { "wrong header", "# other game 1\nnivel=7\n# end 1\n" },
        { "more keys than the game could have written", Settings(FileIntStore.MaxKeys + 1, 8) },
        { "a key longer than any of the game's", Settings(1, FileIntStore.MaxKeyLength + 1) },
        // Blank lines after the end line are allowed; a megabyte of them is not.
        { "larger than any real settings file", Settings(3, 8) + new string('\n', (int)FileIntStore.MaxFileBytes) },
    };

    /// <summary>A well-formed settings text of <paramref name="keys"/> keys, each key <paramref name="keyLength"/> letters long.</summary>
    private static string Settings(int keys, int keyLength)
    {
        // The number is written with eight digits and filled up on the left with k, so keys stay
        // distinct: number 3 at length 10 becomes kk00000003. Lengths below 8 still give eight
        // characters.
        var values = new Dictionary<string, int>();
        for (int i = 0; i < keys; i++) values[i.ToString("D8").PadLeft(keyLength, 'k')] = i;
        return FileIntStore.Format(values);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_untouched_with_one_line_and_fresh_values(string why, string content)
    {
        File.WriteAllText(PathOf(), content);
        byte[] original = File.ReadAllBytes(PathOf());

        var store = Open();

        // The case name is passed as the message because the count alone would not tell which kind
        // of damage failed.
        Assert.True(_reports.Count == 1, why);
        Assert.Contains("fresh", _reports[0].Text);
        Assert.Equal(0, store.GetInt("nivel"));
        Assert.Empty(store.All);
        var aside = Assert.Single(Asides());
        Assert.Equal(original, File.ReadAllBytes(aside));

        // The game goes on and writes a good file next to the one set aside.
        store.SetInt("recien", 1);
        store.Flush();
        // This open must find the new file good: the next assert still allows only the one report
        // from the first open.
        Assert.Equal(1, Open().GetInt("recien"));
        Assert.Single(_reports);
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // caught half-written by the program that holds it
    public void A_file_another_program_holds_locked_is_not_damaged_it_is_read_left_alone_and_play_goes_on_in_memory(bool whole)
    {
        var store0 = Open();
        store0.SetInt("nivel", 9);
        store0.SetInt("musica", 0);
        store0.Flush();
        // Cut off mid-line, this text would count as damaged if no one held the file. The lock
        // must keep it from being set aside.
        if (!whole) File.WriteAllText(PathOf(), "# castle-keys settings 1\nnivel=9\nmus");
        byte[] original = File.ReadAllBytes(PathOf());

        // Declared outside the using block so that the store can be examined after the lock is
        // released.
        FileIntStore store;
        using (new FileStream(PathOf(), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // held by another program
        {
            store = Open();
            store.SetInt("nivel", 10);
            store.Flush();
            store.SetInt("sonido", 0);
            store.Flush();
        }

        Assert.Empty(Asides());
        Assert.Equal(original, File.ReadAllBytes(PathOf()));
        Assert.Equal(new[] { "settings.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
        Assert.True(store.MemoryOnly);
        Assert.Equal(10, store.GetInt("nivel"));
        // The store itself never sets musica, so its presence shows that the file's values were
        // taken in. They are when the file is whole; nothing is taken from the half-written one.
        Assert.Equal(whole, store.HasKey("musica"));
        var warning = Assert.Single(_reports);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.Contains("locked", warning.Text);
        Assert.Contains("memory", warning.Text);
        // The next run, with the lock gone, finds the file as it was.
        var next = Open();
        // The values 10 and sonido from the locked run must not have reached the disk. The whole
        // file still gives 9, and the cut one gives no values, hence 0.
        Assert.Equal(whole ? 9 : 0, next.GetInt("nivel"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_settings_in_memory_with_one_warning()
    {
        // A plain file stands where a parent folder is needed, so the folder for the settings
        // cannot be created, whatever the user's rights are.
        File.WriteAllText(PathOf("blocker"), "a file where the folder should be");
        var store = Open(Path.Combine(PathOf("blocker"), "data", "settings.txt"));

        for (int frame = 0; frame < 3; frame++)
        {
            // The value changes in each round, so three writes are due and the one warning covers
            // them all.
            store.SetInt("nivel", frame + 1);
            store.Flush();
        }

        Assert.True(store.MemoryOnly);
        Assert.Equal(3, store.GetInt("nivel"));
        var warning = Assert.Single(_reports);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.Contains("memory", warning.Text);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("link to a device")]
    [InlineData("sparse file of 3 GB")]
    public void A_settings_name_that_is_no_small_regular_file_is_set_aside_without_reading_it(string kind)
    {
        SpecialFiles.Make(kind, PathOf());

        // Opening a FIFO for reading waits until a writer appears. The helper turns such a wait
        // into a failed test after 30 seconds.
        var store = kind == "fifo" ? SpecialFiles.WithoutBlockingOn(PathOf(), () => Open()) : Open();

        var warning = Assert.Single(_reports);
        Assert.Contains("fresh", warning.Text);
        Assert.Empty(store.All);
        // Once the odd entry is moved away the name is free again, so this counts as damage and
        // the store goes on writing to disk.
        Assert.False(store.MemoryOnly);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.txt.damaged-*"));
        // The link target shows that the link itself was renamed, not replaced by a copy of what
        // it leads to.
        if (kind == "link to a device") Assert.Equal(SpecialFiles.EndlessDevice, new FileInfo(aside).LinkTarget);

        store.SetInt("recien", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("recien"));
        Assert.Single(_reports);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_settings_file_that_is_a_link_is_written_where_it_points_and_stays_a_link(bool targetExists)
    {
        var elsewhere = Directory.CreateDirectory(PathOf("dotfiles")).FullName;
        string target = Path.Combine(elsewhere, "castle.txt");
        if (targetExists) File.WriteAllText(target, FileIntStore.Format(new Dictionary<string, int> { ["nivel"] = 4 }));
        // The target is relative, so it has to be resolved against the folder of the link and not
        // the working directory.
        File.CreateSymbolicLink(PathOf(), Path.Combine("dotfiles", "castle.txt"));

        var store = Open();
        Assert.Equal(targetExists ? 4 : 0, store.GetInt("nivel"));
        store.SetInt("nivel", 5);
        store.Flush();

        // Replacing the link by a plain file would also make the value read back as 5, so the link
        // and its target are each checked.
        Assert.NotNull(new FileInfo(PathOf()).LinkTarget);
        Assert.True(FileIntStore.TryParse(File.ReadAllText(target), new Dictionary<string, int>()));
        Assert.Equal(5, Open().GetInt("nivel"));
        // The write must leave no temporary file in the folder the link leads to either.
        Assert.Equal(new[] { "castle.txt" }, Directory.GetFiles(elsewhere).Select(Path.GetFileName));
        Assert.Empty(_reports);
    }

    [Fact]
    public void A_file_that_cannot_be_read_now_is_not_damaged_it_is_left_alone_and_play_goes_on_in_memory()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // A regular file whose read fails with an I/O error, for root too: this process's memory at address 0.
        File.CreateSymbolicLink(PathOf(), "/proc/self/mem");

        var store = Open();
        store.SetInt("nivel", 4);
        store.Flush();

        // A failed read says nothing about the content, so the entry must keep its name, unlike
        // one whose content was read and found bad.
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "settings.txt.damaged-*"));
        Assert.Equal("/proc/self/mem", new FileInfo(PathOf()).LinkTarget);
        Assert.True(store.MemoryOnly);
        Assert.Equal(4, store.GetInt("nivel"));
        var warning = Assert.Single(_reports);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.Contains("cannot be read", warning.Text);
        Assert.Contains("memory", warning.Text);
    }

    [Theory]
    [InlineData("a damaged file")]
    [InlineData("a loop")]
    public void A_link_that_leads_to_no_good_settings_is_set_aside_itself_and_what_it_points_to_is_left_alone(string leadsTo)
    {
        var elsewhere = Directory.CreateDirectory(PathOf("dotfiles")).FullName;
        string target = Path.Combine(elsewhere, "castle.txt");
        if (leadsTo == "a damaged file")
        {
            File.WriteAllText(target, "not settings");
            File.CreateSymbolicLink(PathOf(), target);
        }
        else
        {
            // Two links that point at each other can never be resolved to a file.
            File.CreateSymbolicLink(PathOf(), PathOf("other"));
            File.CreateSymbolicLink(PathOf("other"), PathOf());
        }

        var store = Open();
        store.SetInt("nivel", 2);
        store.Flush();

        Assert.Single(_reports);
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "settings.txt.damaged-*"));
        Assert.NotNull(new FileInfo(aside).LinkTarget);
        // With the link moved away, the flush creates an ordinary file at the name, so later
        // writes no longer go to the old target.
        Assert.Null(new FileInfo(PathOf()).LinkTarget); // a plain file in the settings folder now
        Assert.Equal(2, Open().GetInt("nivel"));
        if (leadsTo == "a damaged file") Assert.Equal("not settings", File.ReadAllText(target));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Theory]
    [InlineData("600")]
    [InlineData("640")]
    [InlineData("644")]
    public void A_rewritten_settings_file_keeps_its_permissions(string octal)
    {
        // The digits are read in base 8: "640" gives read and write for the owner and read for the
        // group.
        var mode = (UnixFileMode)Convert.ToInt32(octal, 8);
        var store = Open();
        store.SetInt("nivel", 1);
        store.Flush();
        File.SetUnixFileMode(PathOf(), mode);

        // The write puts a new file in the old one's place, so the mode has to be carried over for
        // the check below to hold.
        store.SetInt("nivel", 2);
        store.Flush();

        Assert.Equal(mode, File.GetUnixFileMode(PathOf()));
        Assert.Equal(2, Open().GetInt("nivel"));
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    [Fact]
    public void A_read_only_settings_file_is_left_as_it_is_and_the_game_plays_on_in_memory_with_one_warning()
    {
        var store = Open();
        store.SetInt("nivel", 1);
        store.Flush();
        // On Unix, renaming over a file depends on the rights of the folder and not of the file.
        // The mode alone would therefore not stop a replacement; the store has to respect it
        // itself.
        File.SetUnixFileMode(PathOf(), UnixFileMode.UserRead | UnixFileMode.GroupRead);
        byte[] before = File.ReadAllBytes(PathOf());

        var again = Open();
        again.SetInt("nivel", 2);
        again.Flush();
        again.SetInt("nivel", 3);
        again.Flush();

        Assert.Equal(before, File.ReadAllBytes(PathOf()));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.GroupRead, File.GetUnixFileMode(PathOf()));
        Assert.True(again.MemoryOnly);
        Assert.Equal(3, again.GetInt("nivel"));
        var warning = Assert.Single(_reports);
        Assert.Contains("read-only", warning.Text);
        Assert.Equal(new[] { "settings.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void Every_write_flushes_the_folder_once_the_new_file_is_in_place()
    {
        // Holds the folder and the value found on disk at the moment of each callback, so it
        // records order as well as count.
        var synced = new List<(string Folder, int Value)>();
        var store = FileIntStore.Open(PathOf(), (l, t) => _reports.Add((l, t)), folder =>
        {
            // Reading the file inside the callback shows whether the new content is already in
            // place. If the text did not parse, or still held the previous value, the recorded
            // number would differ from v.
            var seen = new Dictionary<string, int>();
            FileIntStore.TryParse(File.ReadAllText(PathOf()), seen);
            synced.Add((folder, seen.GetValueOrDefault("nivel")));
            return true;
        });

        for (int v = 1; v <= 3; v++)
        {
            store.SetInt("nivel", v);
            store.Flush();
            store.Flush(); // nothing changed: nothing written, nothing flushed
        }

        // One entry per changed value; if the repeated Flush also synced, there would be six.
        Assert.Equal(new[] { (_dir, 1), (_dir, 2), (_dir, 3) }, synced);
        Assert.True(SmallFile.SyncFolder(_dir));
        // A folder that does not exist is answered with false and not with an exception.
        Assert.False(SmallFile.SyncFolder(PathOf("no such folder")));
    }
}
