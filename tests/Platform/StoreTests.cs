using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ck-tests", "store-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _reports = new();

    public StoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string PathOf(string name = "settings.txt") => Path.Combine(_dir, name);

    private FileIntStore Open(string? path = null) => FileIntStore.Open(path ?? PathOf(), (l, t) => _reports.Add((l, t)));

    private string[] Asides() => Directory.GetFiles(_dir, "settings.txt.damaged-*");

    [Fact]
    public void Values_written_at_the_end_of_a_frame_read_back_in_the_next_run()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("nivel"));
        store.SetInt("nivel", 12);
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
        Assert.Equal(new[] { "settings.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_killed_write_changes_nothing()
    {
        var store = Open();
        store.SetInt("musica", 0);
        store.Flush();
        File.WriteAllText(PathOf("settings.txt.tmp"), "# castle-keys settings 1\nmusica=1\n"); // cut off mid-write

        var again = Open();
        Assert.Equal(0, again.GetInt("musica"));
        again.SetInt("sonido", 0);
        again.Flush();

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
        Directory.CreateDirectory(PathOf("settings.txt.tmp")); // the temporary file cannot be made

        store.SetInt("nivel", 4);
        store.Flush();
        store.SetInt("nivel", 5);
        store.Flush();

        Assert.Equal(before, File.ReadAllBytes(PathOf()));
        Assert.True(store.MemoryOnly);
        Assert.Equal(5, store.GetInt("nivel"));
        Assert.Single(_reports);
        Assert.Equal(LogLevel.Warn, _reports[0].Level);
    }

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
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_untouched_with_one_line_and_fresh_values(string why, string content)
    {
        File.WriteAllText(PathOf(), content);
        byte[] original = File.ReadAllBytes(PathOf());

        var store = Open();

        Assert.True(_reports.Count == 1, why);
        Assert.Contains("fresh", _reports[0].Text);
        Assert.Equal(0, store.GetInt("nivel"));
        Assert.Empty(store.All);
        var aside = Assert.Single(Asides());
        Assert.Equal(original, File.ReadAllBytes(aside));

        // The game goes on and writes a good file next to the one set aside.
        store.SetInt("recien", 1);
        store.Flush();
        Assert.Equal(1, Open().GetInt("recien"));
        Assert.Single(_reports);
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_set_aside_with_one_line()
    {
        var store0 = Open();
        store0.SetInt("nivel", 9);
        store0.Flush();
        byte[] original = File.ReadAllBytes(PathOf());

        FileIntStore store;
        using (new FileStream(PathOf(), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // held by another program
            store = Open();

        Assert.Single(_reports);
        Assert.Equal(0, store.GetInt("nivel"));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Asides())));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_the_settings_in_memory_with_one_warning()
    {
        File.WriteAllText(PathOf("blocker"), "a file where the folder should be");
        var store = Open(Path.Combine(PathOf("blocker"), "data", "settings.txt"));

        for (int frame = 0; frame < 3; frame++)
        {
            store.SetInt("nivel", frame + 1);
            store.Flush();
        }

        Assert.True(store.MemoryOnly);
        Assert.Equal(3, store.GetInt("nivel"));
        var warning = Assert.Single(_reports);
        Assert.Equal(LogLevel.Warn, warning.Level);
        Assert.Contains("memory", warning.Text);
    }
}
