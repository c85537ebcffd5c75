/*
 * Checks that SmallFile reads a small regular file whole and refuses or reports as missing
 * whatever else lies at the name. Rows of Table name a situation, the test builds it in a
 * temporary folder, and Read sends it through one of two reading methods that must agree. A
 * separate test checks KindOf, which tells kinds apart by name alone.
 */
using System.Text;
using CastleKeys.Platform;

namespace CastleKeys.Tests.Platform;

public class SmallFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each case gets an empty folder of
    /// its own and Dispose removes it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("ck-smallfile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The What strings are also the labels of the switch in the test. A new row whose label has no
    /// branch there gets the default eight-byte file.
    /// </summary>
    private static readonly (string What, int Cap, ReadOutcome Outcome, string Text)[] Table =
    {
        // what lies at the name, the cap in bytes, the outcome, the text read
        ("exactly the cap", 8, ReadOutcome.Read, "12345678"),
        ("one byte over the cap", 7, ReadOutcome.Refused, ""),
        ("empty", 8, ReadOutcome.Read, ""),
        ("byte order mark", 16, ReadOutcome.Read, "abc"),
        ("nothing", 8, ReadOutcome.Missing, ""),
        ("link to nothing", 8, ReadOutcome.Missing, ""),
        ("link to a file", 8, ReadOutcome.Read, "12345678"),
        ("larger than the first buffer", 20000, ReadOutcome.Read, new string('x', 9000)),
        ("fifo", 8, ReadOutcome.Refused, ""),
        ("folder", 8, ReadOutcome.Refused, ""),
        ("link to a device", 8, ReadOutcome.Refused, ""),
        ("sparse file of 3 GB", 1 << 20, ReadOutcome.Refused, ""),
    };

    /// <summary>Every case through the way this system reads, and through the portable way.</summary>
    public static IEnumerable<object[]> Cases() =>
        Table.SelectMany(c => new[] { false, true }.Select(portable => new object[] { c.What, c.Cap, c.Outcome, c.Text, portable }));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_small_regular_file_is_read_whole_and_anything_else_is_refused(string what, int cap, ReadOutcome outcome, string expected, bool portable)
    {
        string path = Path.Combine(_dir, "f.txt");
        switch (what)
        {
            case "byte order mark": File.WriteAllText(path, "abc", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)); break;
            case "nothing": break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(_dir, "gone")); break;
            case "link to a file":
                File.WriteAllText(Path.Combine(_dir, "real"), "12345678");
                File.CreateSymbolicLink(path, Path.Combine(_dir, "real"));
                break;
            case "empty": File.WriteAllText(path, ""); break;
            case "larger than the first buffer": File.WriteAllText(path, expected); break;
            case "fifo" or "folder" or "link to a device" or "sparse file of 3 GB": SpecialFiles.Make(what, path); break;
            // Serves both cap rows with the same eight bytes: a cap of 8 lets them through, a cap
            // of 7 refuses them.
            default: File.WriteAllText(path, "12345678"); break;
        }

        // Start values are needed because the compiler does not count what the lambda below
        // assigns.
        string text = "", why = "";
        var got = what == "fifo"
            ? SpecialFiles.WithoutBlockingOn(path, () => Read(path, cap, portable, out text, out why))
            : Read(path, cap, portable, out text, out why);

        Assert.Equal(outcome, got);
        Assert.Equal(expected, text);
        // A reason comes with a refusal only; a missing file leaves it empty, just as a successful
        // read does.
        Assert.Equal(outcome == ReadOutcome.Refused, why.Length > 0);
    }

    private static ReadOutcome Read(string path, int cap, bool portable, out string text, out string why) =>
        portable ? SmallFile.ReadLookingFirst(path, cap, out text, out why) : SmallFile.TryReadText(path, cap, out text, out why);

    [Theory]
    [InlineData("fifo", FileKind.Special)]
    [InlineData("folder", FileKind.Directory)]
    [InlineData("link to a device", FileKind.Special)]
    [InlineData("sparse file of 3 GB", FileKind.Regular)]
    public void The_kind_of_a_name_is_told_without_opening_it(string kind, FileKind expected)
    {
        string path = Path.Combine(_dir, "f");
        SpecialFiles.Make(kind, path);
        // A link is judged by what it leads to, and the 3 GB file is still Regular because size
        // plays no part in the kind.
        Assert.Equal(expected, SmallFile.KindOf(path));
        Assert.Equal(FileKind.Missing, SmallFile.KindOf(Path.Combine(_dir, "none")));
    }
}
