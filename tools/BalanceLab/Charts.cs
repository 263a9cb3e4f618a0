/*
 * Turns a Report into a list of titled PNG charts with captions. All picks the charts whose data
 * is present and calls one builder for each; a builder starts from NewPlot, adds its series, sets
 * ticks and limits, and renders the image. The charts over levels share Lines and LevelTicks, and
 * SkillColor gives a skill the same colour wherever it is drawn. The builders lean on the checks
 * in All, since several of them read the first and last level or take a maximum without looking
 * for an empty list.
 */
using System.Globalization;
using ScottPlot;

namespace BunRun.BalanceLab;

/// <summary>One chart of the page: a PNG and the question it answers; a wide one takes the page's full width.</summary>
public sealed record Chart(string Title, string Caption, byte[] Png, bool Wide = false);

/// <summary>The page's charts, drawn with ScottPlot into PNGs.</summary>
public static class Charts
{
    public const int Width = 900, Height = 470;
    /// <summary>The theme chart spans the page: one row per game needs the room.</summary>
    public const int WideWidth = 1800;
    /// <summary>Text sizes in chart pixels: a chart is shown at about three quarters of its size in the page's two columns.</summary>
    private const float TickFont = 16, AxisFont = 18, LegendFont = 16, ValueFont = 16;

    /// <summary>From the weakest player's red to the strongest's blue; the colours are spread over as many skills as there are.</summary>
    private static readonly string[] SkillHex = ["#d62728", "#ff7f0e", "#e6b400", "#2ca02c", "#17becf", "#1f77b4", "#6a3d9a"];
    /// <summary>
    /// Keys are matched by exact case; a theme missing here is drawn in grey by the lookups in
    /// Themes.
    /// </summary>
    private static readonly Dictionary<string, string> ThemeHex = new(StringComparer.Ordinal)
    {
        ["Burger"] = "#e8a33d", ["Candy"] = "#f06fb0", ["Sandwich"] = "#7fb069", ["Rotten"] = "#7d6b91",
    };
    /// <summary>
    /// The keys looked up in a session's advert counts. Their order gives the bar groups their
    /// positions, so the tick names in AdvertsPerSession must be kept in the same order.
    /// </summary>
    private static readonly string[] AdKinds = ["APPOPEN", "INTER", "REWARDED", "BANNER"];

    /// <summary>
    /// Spreads the skills evenly over the palette by their place in r.Skills; "player" has a fixed
    /// dark grey and takes no share of the spread.
    /// </summary>
    private static Color SkillColor(Report r, string skill)
    {
        if (skill == "player") return Color.FromHex("#333333");
        var skills = r.Skills.Count(x => x != "player");
        var i = Math.Max(0, r.Skills.IndexOf(skill));
        // With three skills the indices are 0, 3 and 6; with five, Math.Round takes halves to the
        // even number and gives 0, 2, 3, 4 and 6. A single skill gets the last colour, which also
        // avoids dividing by zero. The clamp below keeps the index inside the palette when
        // "player" stands before other skills in the list.
        var at = skills <= 1 ? SkillHex.Length - 1 : (int)Math.Round(i * (SkillHex.Length - 1) / (double)(skills - 1));
        return Color.FromHex(SkillHex[Math.Clamp(at, 0, SkillHex.Length - 1)]);
    }

    /// <summary>
    /// The order of the calls is the order of the returned list. Each group is guarded by the data
    /// it draws, so a report without sessions still gets its level charts.
    /// </summary>
    public static List<Chart> All(Report r)
    {
        var list = new List<Chart>();
        if (r.Levels.Count > 0)
        {
            list.Add(WinRate(r));
            list.Add(CashPerLevel(r));
            list.Add(CumulativeCash(r));
            list.Add(Burgers(r));
            list.Add(TimePerLevel(r));
        }
        if (r.Sessions.Count > 0)
        {
            list.Add(AdvertsPerSession(r));
            list.Add(Revenue(r));
        }
        if (r.Rows.Count > 0)
        {
            list.Add(Multipliers(r));
            list.Add(Themes(r));
        }
        return list;
    }

    private static Plot NewPlot(string x, string y)
    {
        var plot = new Plot();
        // The page's own sans face, so the charts read as part of it (a missing face falls back).
        plot.Font.Set("DejaVu Sans");
        plot.XLabel(x);
        plot.YLabel(y);
        plot.Axes.Bottom.Label.FontSize = AxisFont;
        plot.Axes.Left.Label.FontSize = AxisFont;
        plot.Axes.Bottom.Label.Bold = false;
        plot.Axes.Left.Label.Bold = false;
        plot.Axes.Bottom.TickLabelStyle.FontSize = TickFont;
        plot.Axes.Left.TickLabelStyle.FontSize = TickFont;
        plot.Legend.FontSize = LegendFont;
        return plot;
    }

    private static byte[] Png(Plot plot) => plot.GetImageBytes(Width, Height, ImageFormat.Png);

    private static double[] LevelXs(Report r) => r.Levels.Select(l => (double)l).ToArray();

    /// <summary>
    /// Labels every second level once there are more than 20, counted by position: levels 1 to 30
    /// show 1, 3, 5 up to 29. The list must not be empty and must ascend, as its ends set the
    /// limits; the 0.6 on either side leaves room for the shaded bands, which reach 0.45 from a
    /// level.
    /// </summary>
    private static void LevelTicks(Plot plot, Report r)
    {
        var step = r.Levels.Count > 20 ? 2 : 1;
        var xs = r.Levels.Where((_, i) => i % step == 0).ToList();
        plot.Axes.Bottom.SetTicks(xs.Select(l => (double)l).ToArray(), xs.Select(l => l.ToString(CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.SetLimitsX(r.Levels[0] - 0.6, r.Levels[^1] + 0.6);
    }

    /// <summary>One line per skill over the levels; NaN gaps are left out.</summary>
    private static void Lines(Plot plot, Report r, Func<LevelRow, double> value, string suffix = "", LinePattern? pattern = null, bool legend = true)
    {
        foreach (var skill in r.Skills)
        {
            // PerLevel has to return one value per entry of r.Levels in the same order, because
            // the x and y values are paired by index.
            var ys = r.PerLevel(skill, value);
            var xs = LevelXs(r);
            // Keeps indices rather than values, so both arrays lose the same places. With a gap at
            // level 2, the line runs straight from level 1 to level 3.
            var keep = Enumerable.Range(0, ys.Length).Where(i => !double.IsNaN(ys[i])).ToArray();
            // A skill with no values at all gets neither a line nor a legend entry.
            if (keep.Length == 0) continue;
            var line = plot.Add.Scatter(keep.Select(i => xs[i]).ToArray(), keep.Select(i => ys[i]).ToArray());
            line.Color = SkillColor(r, skill);
            line.LineWidth = 2.5f;
            line.MarkerSize = 7;
            if (pattern is { } p) line.LinePattern = p;
            if (legend) line.LegendText = skill + suffix;
        }
    }

    /// <summary>The win rate over all skills under which the difficulty chart shades a level as a wall.</summary>
    private const double SHADE_BELOW = 0.75;

    private static Chart WinRate(Report r)
    {
        var plot = NewPlot("level", "levels won (%)");
        var walls = r.Walls(5);
        // Only these levels are shaded; the full list is still needed below to word the caption
        // when none falls under the limit.
        var shaded = walls.Where(w => w.WinRate < SHADE_BELOW).ToList();
        foreach (var (level, _) in shaded)
        {
            // Level 7 is shaded from 6.55 to 7.45, so two neighbouring walls keep a thin gap
            // between them.
            var span = plot.Add.HorizontalSpan(level - 0.45, level + 0.45);
            span.FillStyle.Color = Color.FromHex("#d62728").WithAlpha(40);
            span.LineStyle.Width = 0;
            // The height of 104 puts the number above the 100 % line and under the upper limit of
            // 110 set below.
            var mark = plot.Add.Text(level.ToString(CultureInfo.InvariantCulture), level, 104);
            mark.LabelFontSize = TickFont;
            mark.LabelBold = true;
            mark.LabelFontColor = Color.FromHex("#b0201a");
            mark.LabelAlignment = Alignment.MiddleCenter;
        }
        // A win counts 100 and a loss 0, so the mean over games is already a percentage: three
        // wins in four games give 75.
        Lines(plot, r, x => x.Won ? 100 : 0);
        LevelTicks(plot, r);
        plot.Axes.SetLimitsY(-5, 110);
        // Room above 100 % for the wall numbers, but no tick there: a share stops at 100.
        var shares = Enumerable.Range(0, 11).Select(i => i * 10.0).ToArray();
        plot.Axes.Left.SetTicks(shares, shares.Select(v => v.ToString("0", CultureInfo.InvariantCulture)).ToArray());
        plot.ShowLegend(Alignment.LowerLeft);
        static string Rates(IEnumerable<(int Level, double WinRate)> list) =>
            string.Join(", ", list.Select(w => string.Create(CultureInfo.InvariantCulture, $"level {w.Level} {100 * w.WinRate:0} %")));
        // The order of the tests matters: an empty wall list also leaves nothing shaded, so it has
        // to be told apart first. When walls exist but none is under the limit, the three at the
        // head of the list are named instead.
        var wallText = walls.Count == 0 ? "no level was lost"
            : shaded.Count == 0 ? string.Create(CultureInfo.InvariantCulture, $"none was won under {100 * SHADE_BELOW:0} % of the time over all skills (the hardest: {Rates(walls.Take(3))})")
            : string.Create(CultureInfo.InvariantCulture, $"shaded and numbered: the hardest levels over all skills, won under {100 * SHADE_BELOW:0} % of the time ({Rates(shaded)})");
        return new Chart("Win rate per level", "The difficulty curve: share of games that won each level, by skill. Dips are walls; " + wallText + ".", Png(plot));
    }

    private static Chart CashPerLevel(Report r)
    {
        var plot = NewPlot("level", "cash per result (mean)");
        // The level's own cash shows the level; what was paid adds the multipliers, which come on the
        // results where a rewarded advert was watched, so the two are drawn apart.
        Lines(plot, r, x => x.LevelCash, " shown");
        Lines(plot, r, x => x.Cash, " paid", LinePattern.Dotted);
        LevelTicks(plot, r);
        // The top is 8 % above the highest mean paid, and at least 100: a mean of 250 gives 270.
        // Gaps are dropped before Max, as NaN is no usable limit, and DefaultIfEmpty keeps a skill
        // without values from throwing.
        plot.Axes.SetLimitsY(0, Math.Max(100, r.Rows.Count == 0 ? 100 : r.Skills.Max(s => r.PerLevel(s, x => x.Cash).Where(double.IsFinite).DefaultIfEmpty(0).Max()) * 1.08));
        plot.ShowLegend(Edge.Right);
        return new Chart("Cash earned per level",
            "Solid: the cash each level's result showed, on average, by skill. Dotted: what was paid, a rewarded multiplier included where one was taken.", Png(plot));
    }

    private static Chart CumulativeCash(Report r)
    {
        var plot = NewPlot("level", "cash earned so far (mean)");
        var top = 0.0;
        foreach (var skill in r.Skills)
        {
            var curve = r.CashCurve(skill);
            var line = plot.Add.Scatter(curve.Select(p => (double)p.Level).ToArray(), curve.Select(p => p.Cumulative).ToArray());
            line.Color = SkillColor(r, skill);
            line.LineWidth = 2.5f;
            line.MarkerSize = 6;
            line.LegendText = skill;
            // The running total's last point is taken as its highest, and the largest over the
            // skills sets the scale below.
            top = Math.Max(top, curve.Count == 0 ? 0 : curve[^1].Cumulative);
        }
        foreach (var f in r.Furniture)
        {
            var h = plot.Add.HorizontalLine(f.Cumulative);
            h.LinePattern = LinePattern.Dashed;
            h.LineWidth = 1.5f;
            h.Color = Color.FromHex("#8c564b");
            // A pale ground keeps the price readable where a curve runs through it.
            var label = plot.Add.Text(string.Create(CultureInfo.InvariantCulture, $"furniture lv {f.Level}: {f.Cumulative:N0}"), r.Levels[^1] + 0.4, f.Cumulative);
            label.LabelFontSize = LegendFont;
            label.LabelFontColor = Color.FromHex("#8c564b");
            label.LabelBackgroundColor = Colors.White.WithAlpha(200);
            label.LabelAlignment = Alignment.LowerRight;
        }
        LevelTicks(plot, r);
        var highest = r.Furniture.Count == 0 ? 0 : r.Furniture[^1].Cumulative;
        // Shows prices up to 2.2 times the best curve, but at least the first price, so that dear
        // furniture does not flatten the curves. With a top of 1000 and prices from 500 to 5000
        // the limit is 2200 * 1.1 + 1 = 2421, and dearer lines fall outside the view. With a top
        // of 100 the first price of 500 wins and gives 551. The added 1 keeps the range open when
        // everything is zero.
        plot.Axes.SetLimitsY(0, Math.Max(top, Math.Min(highest, Math.Max(top * 2.2, r.Furniture.Count == 0 ? 0 : r.Furniture[0].Cumulative))) * 1.1 + 1);
        plot.ShowLegend(Alignment.UpperLeft);
        // A furniture level with no value was not affordable within the levels played and is
        // written as a dash, next to entries such as "lv 2 by level 9".
        var words = string.Join("; ", r.Summaries.Select(s => s.Skill + ": " + string.Join(", ",
            s.LevelToAffordFurniture.Select(kv => "lv " + kv.Key.ToString(CultureInfo.InvariantCulture) + " by " + (kv.Value is int l ? "level " + l.ToString(CultureInfo.InvariantCulture) : "—")))));
        return new Chart("Cumulative cash against the shop's prices",
            "The economy curve: cash earned so far against what every furniture level of the coffee shop costs (dashed, with the levels before). " + words + ".", Png(plot));
    }

    private static Chart Burgers(Report r)
    {
        var plot = NewPlot("level", "burgers (mean)");
        Lines(plot, r, x => x.Burgers, " delivered");
        Lines(plot, r, x => x.BurgersLost, " lost", LinePattern.Dotted);
        LevelTicks(plot, r);
        // Takes the larger count of each row before averaging, which can't come out below either
        // line's own mean. Rows of 4 delivered and 0 lost, then 0 and 6, give 5, while the lines
        // stand at 2 and 3.
        var top = r.Skills.SelectMany(s => r.PerLevel(s, x => Math.Max(x.Burgers, x.BurgersLost))).Where(double.IsFinite).DefaultIfEmpty(1).Max();
        plot.Axes.SetLimitsY(0, Math.Max(2, top * 1.08));
        // Six lines: the legend goes beside the plot, where it covers none of them.
        plot.ShowLegend(Edge.Right);
        return new Chart("Burgers delivered and lost per level",
            "Solid: burgers the column brought to the finish (a stack level brings one tall burger). Dotted: burgers knocked, cut or sold out of the column in play.", Png(plot));
    }

    private static Chart TimePerLevel(Report r)
    {
        var plot = NewPlot("level", "seconds from the tap to the result (mean)");
        Lines(plot, r, x => x.Seconds);
        LevelTicks(plot, r);
        // Uses the longest single level, not the highest mean, so the lines stay below the top: 80
        // seconds give 88. There must be at least one row, as Max throws on an empty list.
        plot.Axes.SetLimitsY(0, Math.Max(10, r.Rows.Max(x => x.Seconds) * 1.1));
        plot.ShowLegend(Alignment.LowerRight);
        return new Chart("Time per level", "Game seconds from the tap that starts a level to its result, finish included.", Png(plot));
    }

    private static Chart AdvertsPerSession(Report r)
    {
        var plot = NewPlot("", "adverts per session (mean)");
        var bars = new List<Bar>();
        var n = r.Skills.Count;
        // A group of bars fills 0.8 of the unit between two kinds, which leaves a gap of 0.2
        // before the next group.
        var width = 0.8 / Math.Max(1, n);
        for (var k = 0; k < AdKinds.Length; k++)
            for (var s = 0; s < n; s++)
            {
                var sessions = r.SessionsOf(r.Skills[s]).ToList();
                // A session without a kind counts as zero and lowers the mean. A skill without
                // sessions is handled apart because Average throws on an empty list.
                var mean = sessions.Count == 0 ? 0 : sessions.Average(x => (double)x.Adverts.GetValueOrDefault(AdKinds[k]));
                // Centres the group on k: with four skills the width is 0.2 and the offsets are
                // -0.3, -0.1, 0.1 and 0.3. Drawing 0.92 of the width keeps neighbouring bars
                // apart.
                bars.Add(new Bar
                {
                    Position = k + (s - (n - 1) / 2.0) * width, Value = mean, Size = width * 0.92, FillColor = SkillColor(r, r.Skills[s]),
                    Label = mean.ToString("0.#", CultureInfo.InvariantCulture),
                });
            }
        plot.Add.Bars(bars).ValueLabelStyle.FontSize = n > 4 ? ValueFont - 4 : ValueFont;
        plot.Axes.Margins(bottom: 0, top: 0.12);
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, AdKinds.Length).Select(i => (double)i).ToArray(), ["app-open", "interstitial", "rewarded", "banner"]);
        // The bars form one series coloured bar by bar, so the legend entries for the skills are
        // added by hand.
        foreach (var skill in r.Skills) plot.Legend.ManualItems.Add(new LegendItem { LabelText = skill, FillColor = SkillColor(r, skill) });
        plot.ShowLegend(Alignment.UpperLeft);
        var sessionsCount = r.Sessions.Count;
        return new Chart("Adverts per session, by kind", string.Create(CultureInfo.InvariantCulture,
            $"Paid impressions of each kind in one launch of the game, averaged over {sessionsCount} session(s), by skill."), Png(plot));
    }

    private static Chart Revenue(Report r)
    {
        var plot = NewPlot("", "USD per hour of play");
        var bars = new List<Bar>();
        // One bar per summary with the skill's name on the axis, so this chart needs no legend.
        // The tick positions below must follow the same order as the bars.
        for (var s = 0; s < r.Summaries.Count; s++)
            bars.Add(new Bar { Position = s, Value = r.Summaries[s].RevenuePerHour, FillColor = SkillColor(r, r.Summaries[s].Skill), Label = "$" + r.Summaries[s].RevenuePerHour.ToString("0.00", CultureInfo.InvariantCulture) });
        var series = plot.Add.Bars(bars);
        series.ValueLabelStyle.FontSize = ValueFont + 2;
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, r.Summaries.Count).Select(i => (double)i).ToArray(), r.Summaries.Select(s => s.Skill).ToArray());
        plot.Axes.Margins(bottom: 0, top: 0.15);
        return new Chart("Local network revenue per hour of play", "What the local advert network paid per hour of game time (every impression's value), by skill.", Png(plot));
    }

    private static Chart Multipliers(Report r)
    {
        var plot = NewPlot("rewarded multiplier taken", "results (share of levels, %)");
        // Rounding to whole numbers gathers nearly equal multipliers in one column; the count
        // below has to round the same way to find them again.
        var values = r.Rows.Where(x => x.Multiplier != null).Select(x => Math.Round(x.Multiplier!.Value)).Distinct().Order().ToList();
        // With no multiplier taken, an x2 column of zero bars still gives the chart an axis.
        if (values.Count == 0) values.Add(2);
        var n = r.Skills.Count;
        var width = 0.8 / Math.Max(1, n);
        var bars = new List<Bar>();
        for (var s = 0; s < n; s++)
        {
            var rows = r.RowsOf(r.Skills[s]).ToList();
            for (var k = 0; k < values.Count; k++)
            {
                // The share is of all the skill's results, those without a multiplier included: 10
                // results at x2 out of 40 give 25 %. Bars of zero get no label.
                var share = rows.Count == 0 ? 0 : 100.0 * rows.Count(x => x.Multiplier is double m && Math.Round(m) == values[k]) / rows.Count;
                bars.Add(new Bar
                {
                    Position = k + (s - (n - 1) / 2.0) * width, Value = share, Size = width * 0.92, FillColor = SkillColor(r, r.Skills[s]),
                    Label = share > 0 ? share.ToString("0", CultureInfo.InvariantCulture) + " %" : "",
                });
            }
        }
        plot.Add.Bars(bars).ValueLabelStyle.FontSize = n > 4 ? ValueFont - 4 : ValueFont;
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, values.Count).Select(i => (double)i).ToArray(), values.Select(v => "x" + v.ToString("0", CultureInfo.InvariantCulture)).ToArray());
        foreach (var skill in r.Skills) plot.Legend.ManualItems.Add(new LegendItem { LabelText = skill, FillColor = SkillColor(r, skill) });
        // Beside the plot: the tallest bar may be anywhere.
        plot.ShowLegend(Edge.Right);
        plot.Axes.Margins(bottom: 0, top: 0.12);
        var taken = r.Rows.Count(x => x.Multiplier != null);
        return new Chart("Rewarded multipliers taken", string.Create(CultureInfo.InvariantCulture,
            $"How often a result's cash was multiplied by watching a rewarded advert, and by how much ({taken} of {r.Rows.Count} results)."), Png(plot));
    }

    private static Chart Themes(Report r)
    {
        var plot = NewPlot("level", "");
        // One entry per game, grouped by skill. A game without a skill sorts as the largest number
        // and so comes last; the run name settles equal seeds.
        var runs = r.Rows.Select(x => (x.Skill, x.Seed, x.Run)).Distinct().OrderBy(x => x.Skill ?? double.MaxValue).ThenBy(x => x.Seed).ThenBy(x => x.Run, StringComparer.Ordinal).ToList();
        for (var i = 0; i < runs.Count; i++)
        {
            // The y axis grows upwards, so the index is turned round to put the first game on top:
            // of five games, game 0 is drawn at 4.
            var y = runs.Count - 1 - i;
            foreach (var row in r.Rows.Where(x => x.Run == runs[i].Run && x.Skill == runs[i].Skill))
            {
                // A full unit wide, so a game's levels join into a strip, but only 0.84 high, so
                // the rows stay apart.
                var rect = plot.Add.Rectangle(row.Level - 0.5, row.Level + 0.5, y - 0.42, y + 0.42);
                rect.FillStyle.Color = Color.FromHex(ThemeHex.GetValueOrDefault(row.Theme, "#bbbbbb"));
                rect.LineStyle.Width = 0;
                if (!row.Won)
                {
                    var cross = plot.Add.Marker(row.Level, y);
                    cross.Shape = MarkerShape.Eks;
                    cross.Size = 11;
                    cross.LineWidth = 2;
                    cross.Color = Color.FromHex("#222222");
                }
            }
            // A rule between one skill's games and the next.
            if (i > 0 && runs[i].Skill != runs[i - 1].Skill)
            {
                // Lies halfway between this row and the one above it, which belongs to the
                // previous skill.
                var rule = plot.Add.HorizontalLine(y + 0.5);
                rule.Color = Color.FromHex("#2b2118");
                rule.LineWidth = 2;
            }
        }
        var labels = runs.Select(x => Report.Label(x.Skill) + (x.Skill == null ? " " + x.Run : string.Create(CultureInfo.InvariantCulture, $" seed {x.Seed}"))).ToArray();
        // Rounds the number of games over 40 up, so at most 40 rows are named: 40 games give a
        // step of 1, 41 give 2 and 100 give 3. The minimum of 1 keeps the remainder below from
        // dividing by zero.
        var step = Math.Max(1, (runs.Count + 39) / 40);
        var ticks = Enumerable.Range(0, runs.Count).Where(i => i % step == 0).ToArray();
        // The positions are turned round just as the rows were, or the names would stand beside
        // the wrong games.
        plot.Axes.Left.SetTicks(ticks.Select(i => (double)(runs.Count - 1 - i)).ToArray(), ticks.Select(i => labels[i]).ToArray());
        plot.Axes.Bottom.SetTicks(r.Levels.Select(l => (double)l).ToArray(), r.Levels.Select(l => l.ToString(CultureInfo.InvariantCulture)).ToArray());
        plot.Axes.SetLimitsX(r.Levels[0] - 0.6, r.Levels[^1] + 0.6);
        // The rows reach from -0.42 to the number of games less 0.58, so the same margin of 0.18
        // is left below and above.
        plot.Axes.SetLimitsY(-0.6, runs.Count - 0.4);
        // The legend lists the themes in the order the cycle turns, then any other the logs named.
        var themes = Report.ThemeCycle.Concat(r.Rows.Select(x => x.Theme).Where(t => !Report.ThemeCycle.Contains(t)).Distinct());
        foreach (var theme in themes)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = theme, FillColor = Color.FromHex(ThemeHex.GetValueOrDefault(theme, "#bbbbbb")) });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "lost", MarkerShape = MarkerShape.Eks, MarkerColor = Color.FromHex("#222222"), MarkerSize = 11, MarkerLineWidth = 2, LineWidth = 0 });
        plot.ShowLegend(Edge.Right);
        plot.Grid.IsVisible = false;
        // Gives each game 30 pixels plus 130 for what surrounds the rows. Up to 11 games keep the
        // usual height of 470; 12 games need 490.
        var height = Math.Max(Height, 130 + 30 * runs.Count);
        return new Chart("Theme of each level",
            "Every game's levels (one row a game) coloured by their theme, so the theme cycle can be seen turning; a cross marks a lost level. " + r.ThemeTurnsText() + ".",
            plot.GetImageBytes(WideWidth, height, ImageFormat.Png), Wide: true);
    }
}
