using CastleKeys.Scenes;
using CastleKeys.Tests.Platform;

namespace CastleKeys.Tests.Game;

public class ContentFileTests
{
    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("link to a device")]
    [InlineData("sparse file of 3 GB")]
    [InlineData("a level text of 5 MB")]
    public void A_level_file_that_is_no_small_regular_file_reads_as_empty_with_one_line(string kind)
    {
        var dir = Fixtures.ContentWith(new[] { GameHarness.PlainLevel });
        try
        {
            string levels = Path.Combine(dir, "levels.txt");
            File.Delete(levels);
            if (kind == "a level text of 5 MB") File.WriteAllText(levels, string.Join("\n", Enumerable.Repeat(GameHarness.PlainLevel, (5 << 20) / GameHarness.PlainLevel.Length)));
            else SpecialFiles.Make(kind, levels);
            var warnings = new List<string>();

            var content = kind == "fifo"
                ? SpecialFiles.WithoutBlockingOn(levels, () => GameContent.Load(dir, warnings.Add))
                : GameContent.Load(dir, warnings.Add);

            Assert.Equal("", content.Levels);
            Assert.Contains("levels.txt", Assert.Single(warnings));
            Assert.Equal(GameContent.TextEntries, content.TextsEnglish.Length);
            Assert.NotEqual("", content.TextsEnglish[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
