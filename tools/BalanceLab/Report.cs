/*
 * Pools the levels and sessions of many runs, reduces them to figures per skill, and writes those
 * as results.json and as a self-contained index.html. Report.From is the way in: it fills the rows
 * first, then the skill labels and levels, and last the summaries, which depend on all of these.
 * Skills are matched by their label text from then on, and per-level arrays line up with the
 * Levels list by index. Write then serialises the report, has the charts drawn from it, and builds
 * the page, whose opening sentences come from Findings.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using BunRun.Game;

namespace BunRun.BalanceLab;

/// <summary>Figures for one skill (or for a person's play), over every run of it.</summary>
public sealed record SkillSummary
{
    public string Skill { get; init; } = "";
    public int Games { get; init; }
    public int LevelsPlayed { get; init; }
    /// <summary>
    /// A fraction from 0 to 1, as is RewardedShare; the page and the findings multiply by 100 when
    /// they print it.
    /// </summary>
    public double WinRate { get; init; }
    public int Losses { get; init; }
    public double CashPerLevel { get; init; }
    public double CashPerGame { get; init; }
    public double SecondsPerLevel { get; init; }
    /// <summary>
    /// Leaves out banners, which Summarise filters by the "BANNER" key.
    /// </summary>
    public double AdvertsPerSession { get; init; }
    public double RevenuePerHour { get; init; }
    public double RewardedShare { get; init; }
    /// <summary>Furniture level → the level at whose end the average game has earned enough for it (null: not within the levels played).</summary>
    public SortedDictionary<int, int?> LevelToAffordFurniture { get; init; } = new();
}

/// <summary>Everything the page and results.json show, worked out from the runs read back.</summary>
public sealed class Report
{
    public List<LevelRow> Rows { get; } = new();
    public List<SessionRow> Sessions { get; } = new();
    public List<FurnitureLevel> Furniture { get; } = Economy.FurnitureLevels();
    public List<SkillSummary> Summaries { get; } = new();
    /// <summary>
    /// Filled from the runs by From, and open to more lines from the caller until Write is called.
    /// </summary>
    public List<string> Problems { get; } = new();
    /// <summary>Skill labels in order: weakest first, a person's play last.</summary>
    public List<string> Skills { get; } = new();
    /// <summary>
    /// Distinct and ascending. PerLevel and CashCurve return one entry for each of these in the
    /// same order, so changing the list afterwards would break the match by index.
    /// </summary>
    public List<int> Levels { get; } = new();

    /// <summary>The themes in the order the burger goal moves them on, as the game names them.</summary>
    public static readonly string[] ThemeCycle = Enum.GetNames<GameMode>();

    /// <summary>
    /// Gives "skill 0.5" for 0.5 and "player" for null. This text is the key by which RowsOf and
    /// SessionsOf find a skill's data, so its format must stay the same in both uses.
    /// </summary>
    public static string Label(double? skill) => skill is double s ? "skill " + s.ToString("0.##", CultureInfo.InvariantCulture) : "player";

    public static Report From(IEnumerable<RunData> runs)
    {
        var r = new Report();
        foreach (var run in runs)
        {
            r.Rows.AddRange(run.Levels);
            r.Sessions.AddRange(run.Sessions);
            r.Problems.AddRange(run.Problems);
        }
        // Sessions are included so that a skill with adverts but no level rows still gets a
        // summary. A null skill sorts as the largest number, which puts "player" last.
        r.Skills.AddRange(r.Rows.Select(x => x.Skill).Concat(r.Sessions.Select(x => x.Skill)).Distinct()
            .OrderBy(s => s ?? double.MaxValue).Select(Label));
        r.Levels.AddRange(r.Rows.Select(x => x.Level).Distinct().Order());
        // Needs Rows, Sessions and Levels complete, because Summarise reads all three through
        // RowsOf, SessionsOf and CashCurve.
        foreach (var skill in r.Skills) r.Summaries.Add(r.Summarise(skill));
        return r;
    }

    public IEnumerable<LevelRow> RowsOf(string skill) => Rows.Where(x => Label(x.Skill) == skill);
    public IEnumerable<SessionRow> SessionsOf(string skill) => Sessions.Where(x => Label(x.Skill) == skill);

    /// <summary>The mean of <paramref name="value"/> over the skill's rows at each level played (NaN where none).</summary>
    public double[] PerLevel(string skill, Func<LevelRow, double> value)
    {
        // Listed once here, because RowsOf is lazy and would otherwise scan all rows again for
        // each level.
        var rows = RowsOf(skill).ToList();
        return Levels.Select(level =>
        {
            var at = rows.Where(x => x.Level == level).ToList();
            // NaN marks a level this skill never played, as opposed to a real mean of 0; callers
            // have to test for it.
            return at.Count == 0 ? double.NaN : at.Average(value);
        }).ToArray();
    }

    /// <summary>Mean cash earned up to the end of each level played, over the skill's games.</summary>
    public List<(int Level, double Cumulative)> CashCurve(string skill)
    {
        var mean = PerLevel(skill, x => x.Cash);
        var curve = new List<(int, double)>();
        double sum = 0;
        for (var i = 0; i < Levels.Count; i++)
        {
            // A level without rows leaves the sum as it was; adding NaN would turn the rest of the
            // curve into NaN. Means of 100, NaN and 50 give 100, 100 and 150.
            if (!double.IsNaN(mean[i])) sum += mean[i];
            curve.Add((Levels[i], sum));
        }
        return curve;
    }

    private SkillSummary Summarise(string skill)
    {
        var rows = RowsOf(skill).ToList();
        var sessions = SessionsOf(skill).ToList();
        // A run counts once whether it left level rows, sessions or both, so a folder lacking one
        // of its logs is still a game.
        var games = rows.Select(x => x.Run).Concat(sessions.Select(x => x.Run)).Distinct().Count();
        // A session without a matching log has 0 play seconds. If that leaves no hours at all,
        // RevenuePerHour is set to 0 instead of dividing by zero.
        var hours = sessions.Sum(x => x.PlaySeconds) / 3600.0;
        var curve = CashCurve(skill);
        var afford = new SortedDictionary<int, int?>();
        // Every furniture level gets an entry, null included, so the table can tell "not yet" from
        // the curve alone. Cumulative is the price with the earlier levels added, to match a curve
        // that also adds up.
        foreach (var f in Furniture) afford[f.Level] = Economy.LevelToAfford(curve, f.Cumulative);
        // Average throws on an empty list and a division by zero games would give NaN, so each
        // ratio falls back to 0. Cash is summed as double because Sum over int throws when the
        // total overflows.
        return new SkillSummary
        {
            Skill = skill,
            Games = games,
            LevelsPlayed = rows.Count,
            WinRate = rows.Count == 0 ? 0 : rows.Count(x => x.Won) / (double)rows.Count,
            Losses = rows.Count(x => !x.Won),
            CashPerLevel = rows.Count == 0 ? 0 : rows.Average(x => x.Cash),
            CashPerGame = games == 0 ? 0 : rows.Sum(x => (double)x.Cash) / games,
            SecondsPerLevel = rows.Count == 0 ? 0 : rows.Average(x => x.Seconds),
            AdvertsPerSession = sessions.Count == 0 ? 0 : sessions.Average(x => x.Adverts.Where(a => a.Key != "BANNER").Sum(a => a.Value)),
            RevenuePerHour = hours > 0 ? sessions.Sum(x => x.Revenue) / hours : 0,
            RewardedShare = rows.Count == 0 ? 0 : rows.Count(x => x.Multiplier != null) / (double)rows.Count,
            LevelToAffordFurniture = afford,
        };
    }

    /// <summary>The levels that stand out as hard: the lowest win rates over every skill, below 100 %.</summary>
    public List<(int Level, double WinRate)> Walls(int count = 3)
    {
        // Pools the rows of all skills, so a skill with more games weighs more. With 7 wins in 10
        // rows a level scores 0.7; levels at 1.0 are dropped, and equal rates are listed lowest
        // level first.
        return Levels.Select(level =>
        {
            var at = Rows.Where(x => x.Level == level).ToList();
            return (level, at.Count == 0 ? 1.0 : at.Count(x => x.Won) / (double)at.Count);
        }).Where(x => x.Item2 < 1.0).OrderBy(x => x.Item2).ThenBy(x => x.level).Take(count).ToList();
    }

    /// <summary>The levels one skill won in fewer than <paramref name="below"/> of its games, in level order.</summary>
    public List<int> WallsOf(string skill, double below = 0.5)
    {
        var rows = RowsOf(skill).ToList();
        return Levels.Where(level =>
        {
            var at = rows.Where(x => x.Level == level).ToList();
            // The comparison is strict: with 10 games and the default of 0.5, 4 wins make a wall
            // and 5 do not. A level the skill never played is not a wall.
            return at.Count > 0 && at.Count(x => x.Won) < below * at.Count;
        }).ToList();
    }

    /// <summary>How the themes turned within each game (rows in the order played).</summary>
    public sealed record ThemeTurns(int Games, int Turns, int OutOfOrder, double LevelsPerTheme, List<string> LongestChain);

    public ThemeTurns TurnsOf(string? skill = null)
    {
        // GroupBy keeps the order of its source, and Rows holds each run's levels in log order, so
        // every group can be walked as the game was played. A null skill name takes in all games.
        var games = Rows.Where(x => skill == null || Label(x.Skill) == skill).GroupBy(x => (x.Skill, x.Run)).ToList();
        int turns = 0, outOfOrder = 0, stretchLevels = 0, stretches = 0;
        var longest = new List<string>();
        foreach (var game in games)
        {
            // The themes of this game with repeats folded together. For levels themed A, A, A, B,
            // B, C the chain is A, B, C with 2 turns; the closed stretches are 3 and 2 levels
            // long, a mean of 2.5.
            var chain = new List<string>();
            var run = 0;
            foreach (var row in game)
            {
                if (chain.Count > 0 && chain[^1] != row.Theme)
                {
                    turns++;
                    var from = Array.IndexOf(ThemeCycle, chain[^1]);
                    var to = Array.IndexOf(ThemeCycle, row.Theme);
                    // The remainder makes the last theme lead back to the first. A theme name not
                    // in the cycle has index -1, and a turn to or from it counts as out of order.
                    if (from < 0 || to != (from + 1) % ThemeCycle.Length) outOfOrder++;
                    // Only a stretch closed by a turn is whole; the last one is cut off where the game stopped.
                    stretchLevels += run;
                    stretches++;
                    run = 0;
                }
                // Covers both the first row of a game and the row just after a turn; `run` then
                // counts that row as the first of its stretch.
                if (chain.Count == 0 || chain[^1] != row.Theme) chain.Add(row.Theme);
                run++;
            }
            // Strictly longer, so the first game found wins a tie.
            if (chain.Count > longest.Count) longest = chain;
        }
        // With no closed stretch there is no mean, and NaN lets ThemeTurnsText leave that skill
        // out.
        return new ThemeTurns(games.Count, turns, outOfOrder, stretches == 0 ? double.NaN : stretchLevels / (double)stretches, longest);
    }

    /// <summary>The theme cycle in words: the turns seen, whether each went on to the next theme, how long a theme lasted.</summary>
    public string ThemeTurnsText()
    {
        var c = CultureInfo.InvariantCulture;
        var all = TurnsOf();
        if (all.Turns == 0) return "No game's theme turned within the levels played";
        // The first theme is appended again to show that the cycle closes on itself.
        var order = all.OutOfOrder == 0
            ? "each to the next in the cycle " + string.Join(" → ", ThemeCycle.Append(ThemeCycle[0]))
            : string.Create(c, $"{all.OutOfOrder} of them not to the next in the cycle {string.Join(" → ", ThemeCycle.Append(ThemeCycle[0]))}");
        // TurnsOf runs again for each skill, as the totals above mix them; a skill whose theme
        // never turned has NaN here and is skipped.
        var lasted = string.Join(", ", Skills.Select(s => (s, TurnsOf(s).LevelsPerTheme)).Where(x => double.IsFinite(x.LevelsPerTheme))
            .Select(x => string.Create(c, $"{x.s} {x.LevelsPerTheme:0.#}")));
        return string.Create(c, $"The theme turned {all.Turns} times in {all.Games} games, {order}; the longest run of themes in one game: {string.Join(" → ", all.LongestChain)}; levels a theme lasted (mean): {lasted}");
    }

    // ---- files --------------------------------------------------------------------------------

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DictionaryKeyPolicy = null,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Property names become snake case through the shared options, while dictionary keys such as
    /// advert formats stay as they are. Nulls are written out, and NaN is allowed as a named
    /// literal, which the serialiser would otherwise reject with an exception.
    /// </summary>
    public string ResultsJson(string? note = null) => JsonSerializer.Serialize(new
    {
        generated = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        note,
        runs = Rows,
        sessions = Sessions,
        furniture = Furniture,
        summary = Summaries,
        problems = Problems,
    }, Json);

    /// <summary>Writes DIR/results.json and DIR/index.html (its charts embedded); returns the number of charts.</summary>
    public int Write(string dir, string subtitle)
    {
        Directory.CreateDirectory(dir);
        // Written before the charts are drawn, so the figures are on disk even if drawing throws.
        // Files from an earlier report in the same folder are overwritten.
        File.WriteAllText(Path.Combine(dir, "results.json"), ResultsJson(subtitle));
        var charts = Charts.All(this);
        File.WriteAllText(Path.Combine(dir, "index.html"), Html(charts, subtitle));
        return charts.Count;
    }

    /// <summary>
    /// Text that comes from data or paths goes through this before it enters the page, so that
    /// characters such as &lt; and &amp; show as text.
    /// </summary>
    private static string E(string s) => System.Net.WebUtility.HtmlEncode(s);
    /// <summary>
    /// NaN and infinity print as a dash, so a missing figure is not mistaken for a number.
    /// </summary>
    private static string F(double v, string format = "0.#") => double.IsFinite(v) ? v.ToString(format, CultureInfo.InvariantCulture) : "—";

    private string Html(List<Chart> charts, string subtitle)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // A plain raw string, not an interpolated one, so the braces of the style rules need no
        // escaping.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>BunRun balance lab</title>
            <style>
            body { font-family: "DejaVu Sans", Arial, sans-serif; margin: 24px; background: #faf7f2; color: #2b2118; }
            h1 { margin: 0 0 4px 0; font-size: 26px; } .sub { color: #7a6a5a; margin-bottom: 16px; }
            table { border-collapse: collapse; margin: 8px 0 18px 0; background: #fff; }
            th, td { border: 1px solid #e2d8cc; padding: 5px 10px; text-align: right; font-size: 14px; }
            th { background: #f1e6d8; } td:first-child, th:first-child { text-align: left; }
            .grid { display: grid; grid-template-columns: repeat(2, 1fr); gap: 18px; }
            .card { background: #fff; border: 1px solid #e2d8cc; border-radius: 8px; padding: 10px; }
            .card h2 { font-size: 17px; margin: 2px 0 2px 0; } .card p { margin: 2px 0 8px 0; color: #5b4b3b; font-size: 14px; }
            .card img { width: 100%; height: auto; display: block; } .card.wide { grid-column: 1 / -1; }
            td { white-space: nowrap; }
            .findings { background: #fff4dc; border: 1px solid #efd9a8; border-radius: 8px; padding: 8px 16px; margin-bottom: 14px; }
            .findings li { margin: 3px 0; } .problems { color: #9b2c20; font-size: 13px; }
            </style></head><body>
            """);
        sb.Append("<h1>BunRun balance lab</h1><div class=\"sub\">").Append(E(subtitle)).Append("</div>");

        sb.Append("<div class=\"findings\"><b>At a glance</b><ul>");
        foreach (var line in Findings()) sb.Append("<li>").Append(E(line)).Append("</li>");
        sb.Append("</ul></div>");

        sb.Append("<table><tr><th>who plays</th><th>games</th><th>levels</th><th>wins</th><th>levels lost</th><th>cash / level</th><th>cash / game</th><th>s / level</th>");
        // One column for each furniture level; the row loop below walks the same list, and the two
        // must stay in step or the cells shift under the wrong headings.
        foreach (var f in Furniture) sb.Append(c, $"<th>furniture lv {f.Level} ({f.Cumulative:N0}) at level</th>");
        sb.Append("<th>adverts / session</th><th>revenue / hour</th><th>rewarded taken</th></tr>");
        foreach (var s in Summaries)
        {
            sb.Append(c, $"<tr><td>{E(s.Skill)}</td><td>{s.Games}</td><td>{s.LevelsPlayed}</td><td>{F(100 * s.WinRate, "0")} %</td><td>{s.Losses}</td><td>{F(s.CashPerLevel, "0")}</td><td>{F(s.CashPerGame, "N0")}</td><td>{F(s.SecondsPerLevel)}</td>");
            // A missing key and a stored null both fail the `is int` test and print "not yet".
            foreach (var f in Furniture) sb.Append("<td>").Append(s.LevelToAffordFurniture.GetValueOrDefault(f.Level) is int l ? l.ToString(c) : "not yet").Append("</td>");
            sb.Append(c, $"<td>{F(s.AdvertsPerSession)}</td><td>${F(s.RevenuePerHour, "0.00")}</td><td>{F(100 * s.RewardedShare, "0")} %</td></tr>");
        }
        sb.Append("</table>");

        sb.Append("<div class=\"grid\">");
        foreach (var chart in charts)
        {
            sb.Append(chart.Wide ? "<div class=\"card wide\"><h2>" : "<div class=\"card\"><h2>").Append(E(chart.Title)).Append("</h2><p>").Append(E(chart.Caption)).Append("</p>");
            // The image is embedded as base64, so index.html can be moved or sent without any
            // other file.
            sb.Append("<img alt=\"").Append(E(chart.Title)).Append("\" src=\"data:image/png;base64,").Append(Convert.ToBase64String(chart.Png)).Append("\"></div>");
        }
        sb.Append("</div>");
        if (Problems.Count > 0)
        {
            sb.Append("<h3>Read with problems</h3><ul class=\"problems\">");
            foreach (var p in Problems.Take(40)) sb.Append("<li>").Append(E(p)).Append("</li>");
            // With 45 problems the page lists 40 and says "5 more".
            if (Problems.Count > 40) sb.Append(c, $"<li>… and {Problems.Count - 40} more (results.json has them all)</li>");
            sb.Append("</ul>");
        }
        sb.Append("<p class=\"sub\">Adverts per session count full-screen adverts (app-open, interstitial, rewarded); banners are in the chart. Revenue is what the local advert network reports per impression, over game time played. Cash is what each result paid (the multiplied cash when a rewarded advert was watched).</p>");
        sb.Append("</body></html>\n");
        return sb.ToString();
    }

    /// <summary>The answers in words, each worked out from the rows: walls, the gap between skills, the economy, burgers, time, adverts, themes.</summary>
    public List<string> Findings()
    {
        // Lines are added only where there is data for them, so the list's length varies from
        // report to report. The order here is the order on the page.
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string>();
        var walls = Walls();
        lines.Add(walls.Count == 0
            ? "No level was lost by anyone: no wall in the levels played."
            : "Hardest levels: " + string.Join(", ", walls.Select(w => string.Create(c, $"level {w.Level} (won {100 * w.WinRate:0} % of the time)"))) + ".");
        // Skills that lost nothing are left out; one that lost, but never in more than half the
        // games of a level, reads "none". Up to 8 levels are named, beyond that only their number
        // and the first, which is the lowest because WallsOf keeps level order.
        var wallsBySkill = Summaries.Where(s => s.Losses > 0).Select(s => (s.Skill, Levels: WallsOf(s.Skill))).ToList();
        if (wallsBySkill.Count > 0)
            lines.Add("Walls (levels won in under half the games): " + string.Join("; ", wallsBySkill.Select(w => w.Skill + " " + (w.Levels.Count == 0 ? "none"
                : w.Levels.Count <= 8 ? "levels " + string.Join(", ", w.Levels.Select(l => l.ToString(c)))
                : string.Create(c, $"{w.Levels.Count} of {Levels.Count} levels, the first at level {w.Levels[0]}")))) + ".");
        // With a single skill there is nothing to compare.
        if (Summaries.Count >= 2)
            lines.Add("Win rate by skill: " + string.Join(", ", Summaries.Select(s => string.Create(c, $"{s.Skill} {100 * s.WinRate:0} % ({s.Losses} lost)"))) + ".");
        foreach (var f in Furniture)
        {
            var parts = Summaries.Select(s => s.Skill + " " + (s.LevelToAffordFurniture.GetValueOrDefault(f.Level) is int l ? "by level " + l.ToString(c) : "not within the levels played"));
            lines.Add(string.Create(c, $"Furniture level {f.Level} (all {f.Pieces} pieces, {f.Cumulative:N0} cash with the levels before): ") + string.Join("; ", parts) + ".");
        }
        if (Rows.Count > 0)
        {
            lines.Add("Burgers per level (mean), delivered / lost on the way: " + string.Join(", ", Skills.Select(skill =>
            {
                var rows = RowsOf(skill).ToList();
                // A skill known only from its sessions has no rows, and Average would throw on the
                // empty list.
                return rows.Count == 0 ? skill + " —" : string.Create(c, $"{skill} {rows.Average(r => r.Burgers):0.#} / {rows.Average(r => r.BurgersLost):0.#}");
            })) + ".");
            lines.Add("Time per level: " + string.Join(", ", Summaries.Where(s => s.LevelsPlayed > 0).Select(s =>
            {
                var means = PerLevel(s.Skill, r => r.Seconds);
                // First finds an entry because the filter on LevelsPlayed guarantees at least one
                // finite mean. The sort is stable, so of equally long levels the lowest is named.
                var longest = Enumerable.Range(0, Levels.Count).Where(i => double.IsFinite(means[i])).OrderByDescending(i => means[i]).First();
                return string.Create(c, $"{s.Skill} {s.SecondsPerLevel:0.#} s (longest level {Levels[longest]}, {means[longest]:0} s)");
            })) + ".");
        }
        // Revenue is part of this line, so it too is left out when no skill saw a full-screen
        // advert.
        if (Summaries.Any(s => s.AdvertsPerSession > 0))
            lines.Add("Full-screen adverts per session: " + string.Join(", ", Summaries.Select(s => string.Create(c, $"{s.Skill} {s.AdvertsPerSession:0.#}"))) + "; revenue per hour of play: "
                + string.Join(", ", Summaries.Select(s => string.Create(c, $"{s.Skill} ${s.RevenuePerHour:0.00}"))) + ".");
        if (Rows.Count > 0)
            lines.Add("Rewarded multiplier taken: " + string.Join(", ", Skills.Select(skill =>
            {
                var rows = RowsOf(skill).ToList();
                // The mean multiplier covers only the results where one was taken; counting the
                // others as 1 would pull it down. Taken on 2 of 8 results at x2 and x3, it reads
                // 25 % and x2.5.
                var taken = rows.Where(r => r.Multiplier != null).ToList();
                return string.Create(c, $"{skill} on {(rows.Count == 0 ? 0 : 100.0 * taken.Count / rows.Count):0} % of results")
                    + (taken.Count == 0 ? "" : string.Create(c, $" (x{taken.Average(r => r.Multiplier!.Value):0.0} on average)"));
            })) + ".");
        var themes = Rows.GroupBy(x => x.Theme).OrderBy(g => ThemeOrder(g.Key)).Select(g => string.Create(c, $"{g.Key} {g.Count()}")).ToList();
        if (themes.Count > 0)
        {
            // Checks the game's full list of themes, so one that no level used is named as never
            // reached.
            var missing = ThemeCycle.Where(t => Rows.All(x => x.Theme != t)).ToList();
            lines.Add("Themes of the levels played: " + string.Join(", ", themes) + (missing.Count == 0 ? "; every theme came round. " : "; never reached: " + string.Join(", ", missing) + ". ")
                + ThemeTurnsText() + ".");
        }
        return lines;
    }

    private static int ThemeOrder(string theme)
    {
        var i = Array.IndexOf(ThemeCycle, theme);
        // IndexOf gives -1 for a name outside the cycle, which would sort it first; the largest
        // int puts it last.
        return i < 0 ? int.MaxValue : i;
    }
}
