/*
 * Tests how the lab turns a game's data folder into figures, and how it reads its own command
 * line. Folder writes a small log, journal, meta and prefs file with known numbers; RunData.Read
 * turns them into level rows and sessions, and Report.From sums those up by skill, so each
 * expected value can be worked out by hand from the text in Folder. Changing a number there means
 * reworking the assertions in several tests. The theme tests skip the files and build their rows
 * in memory.
 */
using System.Text.Json;

namespace BunRun.BalanceLab.Tests;

/// <summary>A small hand-made data folder, read back into rows, sessions and a report.</summary>
public sealed class RunDataTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own root
    /// and none sees another's folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "balancelab-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after each test case. The folder is created on demand, so cases that write nothing,
    /// such as the option ones, have none to delete.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>Two launches: three levels (the second's cash multiplied by a rewarded advert, a shop visit after it), then one more.</summary>
    private string Folder(string name, double skill, int seed, bool won3 = false)
    {
        var dir = Path.Combine(_root, name);
        Directory.CreateDirectory(dir);
        // The invariant culture keeps the decimal point: under a culture with a decimal comma, 0.5
        // would come out as 0,5 and break the JSON. With two dollar signs a value sits in double
        // braces, so the last single brace is the object's own.
        File.WriteAllText(Path.Combine(dir, RunData.MetaFile), $$"""{"skill": {{skill.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "seed": {{seed}}}""");
        // The order of lines matters: the multiplied cash and the shop spending carry no level
        // number and belong to the result above them, here level 2. Level 4 has no "Level won"
        // line yet must still get its row, from its result line. With won3 set, level 3 is won but
        // still pays 0, so both variants earn the same cash.
        File.WriteAllLines(Path.Combine(dir, "game.log"),
        [
            "BunRun 1.0.0 headless, 540x960, data in " + dir,
            "Level won: 1, cash 1000",
            "Level 1 result: won, cash 1000, delivered 9, lost 2, seconds 21.50, theme Burger, style Queue, at 27.80",
            "Level won: 2, cash 800",
            "Level 2 result: won, cash 800, delivered 1, lost 0, seconds 19.25, theme Burger, style Stack, at 55.00",
            "x cash : 3200",
            "Shop: spent 500",
            "Shop: spent 500",
            "Level 3 result: " + (won3 ? "won" : "lost") + ", cash 0, delivered 0, lost 7, seconds 12.00, theme Candy, style Queue, at 200.00",
            "Played 3 level(s) as asked; quitting.",
            "BunRun 1.0.0 window 540x960, data in " + dir,
            "Level 4 result: won, cash 600, delivered 1, lost 0, seconds 22.00, theme Candy, style Stack, at 30.00",
        ]);
        // Each launch begins with an activation event, matching the two launch lines in the log.
        // The seventh line is cut off in the middle on purpose, with good lines after it, to show
        // that reading goes on past it.
        File.WriteAllLines(Path.Combine(dir, "events.jsonl"),
        [
            """{"time":"2026-12-24T10:00:00.000Z","service":"social","event":"fb_mobile_activate_app","params":{}}""",
            """{"time":"2026-12-24T10:00:00.010Z","service":"analytics","event":"ad_impression","params":{"ad_format":"BANNER","value":0.001,"currency":"USD"}}""",
            """{"time":"2026-12-24T10:00:00.020Z","service":"analytics","event":"ad_impression_zuv","params":{"ad_format":"BANNER","value":0.001,"currency":"USD"}}""",
            """{"time":"2026-12-24T10:00:30.000Z","service":"analytics","event":"ad_impression","params":{"ad_format":"INTER","value":0.0125,"currency":"USD"}}""",
            """{"time":"2026-12-24T10:01:00.000Z","service":"analytics","event":"ad_impression","params":{"ad_format":"REWARDED","value":0.028,"currency":"USD"}}""",
            """{"time":"2026-12-24T10:01:00.100Z","service":"analytics","event":"ads_reward_show","params":{"type":"X2CLAIM"}}""",
            """{"time":"2026-12-24T10:01:01.000Z","service":"analytics","ev""",
            """{"time":"2026-12-24T11:00:00.000Z","service":"social","event":"fb_mobile_activate_app","params":{}}""",
            """{"time":"2026-12-24T11:00:05.000Z","service":"analytics","event":"ad_impression","params":{"ad_format":"APPOPEN","value":0.01,"currency":"USD"}}""",
        ]);
        // The LevelItem values are the level each piece of furniture has reached: pieces 1 and 5
        // stand at level 1 and piece 4 at level 2.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"ints": {"Level": 4, "Cash": 4600, "LevelItem_1": 1, "LevelItem_4": 2, "LevelItem_5": 1}, "floats": {}, "strings": {}}""");
        return dir;
    }

    [Fact]
    public void AHandMadeFolderGivesOneRowPerLevelAndOneSessionPerLaunch()
    {
        var data = RunData.Read(Folder("skill0.50-seed7", 0.5, 7));

        Assert.Equal([1, 2, 3, 4], data.Levels.Select(r => r.Level));
        Assert.All(data.Levels, r => { Assert.Equal(0.5, r.Skill); Assert.Equal(7, r.Seed); Assert.Equal("skill0.50-seed7", r.Run); });
        Assert.Equal([true, true, false, true], data.Levels.Select(r => r.Won));
        // The second launch line in the log starts session 2, so level 4 falls into it while the
        // level numbers run on.
        Assert.Equal([1, 1, 1, 2], data.Levels.Select(r => r.Session));
        // The rewarded advert paid four times the level's cash in place of it.
        Assert.Equal([1000, 3200, 0, 600], data.Levels.Select(r => r.Cash));
        // LevelCash keeps what the level itself paid, 800 for level 2, while Cash holds the 3200
        // received after the advert; the multiplier is 3200 / 800 = 4.
        Assert.Equal([1000, 800, 0, 600], data.Levels.Select(r => r.LevelCash));
        Assert.Equal([null, 4.0, null, null], data.Levels.Select(r => r.Multiplier));
        // A running sum of Cash over both sessions: 1000, then + 3200, + 0 and + 600. The 1000
        // spent in the shop is not taken off.
        Assert.Equal([1000L, 4200L, 4200L, 4800L], data.Levels.Select(r => r.CumulativeCash));
        // The two purchases of 500 are added up on level 2, the last level finished before the
        // visit.
        Assert.Equal([0, 1000, 0, 0], data.Levels.Select(r => r.ShopSpent));
        Assert.Equal([9, 1, 0, 1], data.Levels.Select(r => r.Burgers));
        Assert.Equal([2, 0, 7, 0], data.Levels.Select(r => r.BurgersLost));
        Assert.Equal([21.5, 19.25, 12.0, 22.0], data.Levels.Select(r => r.Seconds));
        Assert.Equal(["Burger", "Burger", "Candy", "Candy"], data.Levels.Select(r => r.Theme));
        Assert.Equal(["Queue", "Stack", "Queue", "Stack"], data.Levels.Select(r => r.Style));

        Assert.Equal(2, data.Sessions.Count);
        var first = data.Sessions[0];
        // The "_zuv" copy of an impression is not counted twice.
        Assert.Equal(new SortedDictionary<string, int> { ["BANNER"] = 1, ["INTER"] = 1, ["REWARDED"] = 1 }, first.Adverts);
        // The banner, interstitial and rewarded values make 0.0415; counting the copied banner
        // event too would give 0.0425. Nine decimals leave room for floating-point rounding.
        Assert.Equal(0.001 + 0.0125 + 0.028, first.Revenue, 9);
        // This is the "at" time of the session's last result, not the sum of its levels' seconds,
        // which would be 52.75.
        Assert.Equal(200.0, first.PlaySeconds);
        Assert.Equal(1, first.Rewards["X2CLAIM"]);
        Assert.Equal(new SortedDictionary<string, int> { ["APPOPEN"] = 1 }, data.Sessions[1].Adverts);
        Assert.Equal(30.0, data.Sessions[1].PlaySeconds);

        // Cash and level come straight from prefs.json, so the saved 4600 need not agree with the
        // 4800 summed from the rows.
        Assert.Equal(4600, data.SavedCash);
        Assert.Equal(4, data.SavedLevel);
        // Keyed by furniture level, with the number of pieces at that level as the value.
        Assert.Equal(new SortedDictionary<int, int> { [1] = 2, [2] = 1 }, data.FurnitureByLevel);
        // The line cut short is reported with its file and number, and skipped.
        var problem = Assert.Single(data.Problems);
        Assert.Contains("events.jsonl: line 7", problem);
    }

    [Fact]
    public void AFolderWithoutLogOrJournalSaysSoAndGivesNoRows()
    {
        var dir = Path.Combine(_root, "empty");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{ not json");
        var data = RunData.Read(dir);
        Assert.Empty(data.Levels);
        Assert.Empty(data.Sessions);
        Assert.Null(data.Skill);
        // Unreadable input is collected as problems rather than thrown, so one bad folder does not
        // stop the reading of others. Skill is null because the folder has no meta file.
        Assert.Equal(3, data.Problems.Count);
        Assert.Contains(data.Problems, p => p.Contains("game.log") && p.Contains("missing"));
        Assert.Contains(data.Problems, p => p.Contains("prefs.json") && p.Contains("cannot be read"));
    }

    [Fact]
    public void TheReportSummarisesBySkillAndWritesThePageAndResults()
    {
        var weak = RunData.Read(Folder("weak", 0.2, 1));
        var strong = RunData.Read(Folder("strong", 1.0, 1, won3: true));
        // The stronger run is passed first on purpose: the skills must still come out in ascending
        // order.
        var report = Report.From([strong, weak]);

        Assert.Equal(["skill 0.2", "skill 1"], report.Skills);
        Assert.Equal([1, 2, 3, 4], report.Levels);
        Assert.Equal([100.0, 100.0, 0.0, 100.0], report.PerLevel("skill 0.2", r => r.Won ? 100 : 0));
        var wall = Assert.Single(report.Walls());
        // Level 3 was won by one of the two games, hence 0.5 overall. Split by skill it is 0 of 1
        // for the weak player and 1 of 1 for the strong, so it is a wall for the weak one alone.
        Assert.Equal((3, 0.5), wall);
        Assert.Equal([3], report.WallsOf("skill 0.2"));
        Assert.Empty(report.WallsOf("skill 1"));
        var weakSummary = report.Summaries[0];
        Assert.Equal(0.75, weakSummary.WinRate);
        Assert.Equal(1, weakSummary.Losses);
        Assert.Equal(4, weakSummary.LevelsPlayed);
        // Adverts per session count the full-screen ones: (inter + rewarded) and (app-open) over two sessions.
        Assert.Equal(1.5, weakSummary.AdvertsPerSession);
        // Revenue does include the banner: 0.0515 in total over 200 + 30 seconds of play, about
        // 0.806 an hour.
        Assert.Equal((0.001 + 0.0125 + 0.028 + 0.01) / (230.0 / 3600.0), weakSummary.RevenuePerHour, 6);
        Assert.Equal([(1, 1000.0), (2, 4200.0), (3, 4200.0), (4, 4800.0)], report.CashCurve("skill 1"));

        // The shop's first furniture level costs more than these four levels paid.
        var lv1 = report.Furniture[0];
        Assert.Equal(1, lv1.Level);
        Assert.True(lv1.Cumulative > 4800);
        // Null means that the level's price was not reached within the levels played.
        Assert.Null(weakSummary.LevelToAffordFurniture[1]);
        // The curve stands at 1000 after level 1 and 4200 after level 2, so 4000 is first covered
        // at level 2.
        Assert.Equal(2, Economy.LevelToAfford(report.CashCurve("skill 1"), 4000));

        var outDir = Path.Combine(_root, "report");
        var charts = report.Write(outDir, "hand-made");
        Assert.True(charts >= 3);
        var html = File.ReadAllText(Path.Combine(outDir, "index.html"));
        // Write returns its number of charts, and each must be embedded in the page as a PNG.
        // Splitting on the marker gives one piece more than there are markers, hence the - 1.
        Assert.Equal(charts, html.Split("src=\"data:image/png;base64,").Length - 1);
        Assert.Contains("level 3 (won 50 % of the time)", html);
        Assert.Contains("Walls (levels won in under half the games): skill 0.2 levels 3.", html);
        // Delivered is (9 + 1 + 0 + 1) / 4 = 2.75 and lost is (2 + 0 + 7 + 0) / 4 = 2.25, shown to
        // one decimal.
        Assert.Contains("Burgers per level (mean), delivered / lost on the way: skill 0.2 2.8 / 2.3, skill 1 2.8 / 2.3.", html);
        Assert.Contains("Rewarded multiplier taken: skill 0.2 on 25 % of results (x4.0 on average)", html);

        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(outDir, "results.json")));
        var runs = json.RootElement.GetProperty("runs");
        // Two games of four levels each. The rows keep the order in which the runs were passed in,
        // so the first one is the strong player's.
        Assert.Equal(8, runs.GetArrayLength());
        var row = runs[0];
        foreach (var key in new[] { "skill", "seed", "level", "won", "cash", "burgers", "seconds", "theme" })
            Assert.True(row.TryGetProperty(key, out _), "a row lacks " + key);
        Assert.Equal(1.0, row.GetProperty("skill").GetDouble());
        Assert.Equal("Burger", row.GetProperty("theme").GetString());
    }

    /// <summary>One game of the given themes, one level each, in the order played.</summary>
    private static Report Themes(string themes)
    {
        // Built without RunData.Read, so no log or journal is needed; a row sets just the fields
        // that the theme count is tested on.
        var run = new RunData { Folder = "/tmp/g", Skill = 1.0, Seed = 1 };
        var list = themes.Split(',');
        for (var i = 0; i < list.Length; i++)
            run.Levels.Add(new LevelRow { Skill = 1.0, Seed = 1, Run = "g", Session = 1, Level = i + 1, Won = true, Theme = list[i] });
        return Report.From([run]);
    }

    /// <summary>
    /// A turn is a change of theme between neighbouring levels. The mean leaves out the last theme,
    /// which may not have run its full length: in the first case 2 + 2 + 1 + 1 levels over 4 turns
    /// give 1.5. In the third, Burger to Sandwich and Sandwich to Burger both skip a step, so 2 are
    /// out of order. Without a turn there is nothing to divide by and the mean is NaN.
    /// </summary>
    [Theory]
    [InlineData("Burger,Burger,Candy,Candy,Sandwich,Rotten,Burger", 4, 0, 1.5, "each to the next in the cycle Burger → Candy → Sandwich → Rotten → Burger", "every theme came round")]
    [InlineData("Burger,Candy,Candy", 1, 0, 1.0, "each to the next in the cycle", "never reached: Sandwich, Rotten")]
    [InlineData("Burger,Sandwich,Sandwich,Burger", 2, 2, 1.5, "2 of them not to the next in the cycle", "never reached: Candy, Rotten")]
    [InlineData("Candy,Candy", 0, 0, double.NaN, "No game's theme turned", "never reached: Burger, Sandwich, Rotten")]
    public void TheThemeCycleIsReadFromTheOrderOfPlay(string themes, int turns, int outOfOrder, double levelsPerTheme, string words, string reached)
    {
        var report = Themes(themes);
        var t = report.TurnsOf();
        Assert.Equal((1, turns, outOfOrder), (t.Games, t.Turns, t.OutOfOrder));
        Assert.Equal(levelsPerTheme, t.LevelsPerTheme);
        var line = report.Findings().Single(l => l.StartsWith("Themes of the levels played", StringComparison.Ordinal));
        Assert.Contains(words, line);
        Assert.Contains(reached, line);
    }

    /// <summary>
    /// Expected text is levels;skills;seeds, or "error:" and a part of the message. The second case
    /// pins the defaults, and the third shows that a repeated skill is dropped while the order
    /// given is kept.
    /// </summary>
    [Theory]
    [InlineData("--levels 1-6 --skills 0.2,1 --seeds 3 --out o", "1-6;0.2,1;3")]
    [InlineData("--out o", "1-30;0.2,0.6,1;3")]
    [InlineData("--levels 5-5 --skills 1,1,0 --seeds 1 --out o", "5-5;1,0;1")]
    [InlineData("--levels 6-1 --out o", "error:--levels: '6-1'")]
    [InlineData("--levels 0-3 --out o", "error:--levels: '0-3'")]
    [InlineData("--skills 0.5,2 --out o", "error:--skills: '2' is not a number from 0 to 1")]
    [InlineData("--seeds 0 --out o", "error:--seeds")]
    [InlineData("--levels 1-3", "error:--out DIR is needed")]
    [InlineData("--out", "error:--out needs a value")]
    [InlineData("--bogus --out o", "error:unknown option '--bogus'")]
    public void OptionsParseOrSayWhatIsWrong(string commandLine, string expected)
    {
        var (o, error) = LabOptions.Parse(commandLine.Split(' '));
        if (expected.StartsWith("error:", StringComparison.Ordinal))
        {
            // A refused command line gives no options at all, so a caller cannot go on with
            // half-read ones.
            Assert.Null(o);
            Assert.Contains(expected["error:".Length..], error);
            return;
        }
        Assert.NotNull(o);
        var c = System.Globalization.CultureInfo.InvariantCulture;
        Assert.Equal(expected, $"{o.FirstLevel}-{o.LastLevel};{string.Join(",", o.Skills.Select(s => s.ToString(c)))};{o.Seeds}");
    }
}
