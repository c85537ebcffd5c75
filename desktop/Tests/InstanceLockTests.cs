namespace CastleKeys.Desktop.Tests;

/// <summary>One copy of the game per settings folder.</summary>
public class InstanceLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-lock-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_second_start_on_a_folder_finds_the_first_copy_and_its_process_and_a_later_start_runs_once_it_is_gone()
    {
        string data = Path.Combine(_dir, "data");

        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(data, out var first, out _, out _));
        Assert.NotNull(first);
        var second = InstanceLock.TryTake(data, out var none, out int pid, out _);

        Assert.Equal(InstanceLock.Outcome.Held, second);
        Assert.Null(none);
        Assert.Equal(Environment.ProcessId, pid);

        first!.Dispose();
        Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(data, out var third, out _, out _));
        third!.Dispose();
    }

    [Fact]
    public void Copies_on_different_folders_run_side_by_side()
    {
        var held = new List<InstanceLock>();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(InstanceLock.Outcome.Taken, InstanceLock.TryTake(Path.Combine(_dir, "player" + i), out var l, out _, out _));
            held.Add(l!);
        }
        foreach (var l in held) l.Dispose();
    }

    [Fact]
    public void A_link_planted_at_the_lock_is_not_followed_and_the_game_runs_without_a_lock()
    {
        string target = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(target, "not the game's");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        File.CreateSymbolicLink(Path.Combine(data, InstanceLock.FileName), target);

        Assert.Equal(InstanceLock.Outcome.Unavailable, InstanceLock.TryTake(data, out var l, out _, out var why));

        Assert.Null(l);
        Assert.NotEmpty(why);
        Assert.Equal("not the game's", File.ReadAllText(target));
    }
}
