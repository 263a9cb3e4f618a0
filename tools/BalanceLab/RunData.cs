using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BunRun.BalanceLab;

/// <summary>One level played: what the game's log says of its result, and what came of it.</summary>
public sealed record LevelRow
{
    /// <summary>The built-in player's skill; null for a person's play read back with --from.</summary>
    public double? Skill { get; init; }
    public int Seed { get; init; }
    /// <summary>The data folder's name, to tell runs apart.</summary>
    public string Run { get; init; } = "";
    /// <summary>1 for the first launch of the game in that folder, and so on.</summary>
    public int Session { get; init; }
    public int Level { get; init; }
    public bool Won { get; init; }
    /// <summary>Cash the level's result paid: the level's own cash, or the multiplied cash when a rewarded advert was watched for it.</summary>
    public int Cash { get; init; }
    /// <summary>The level's own cash, as shown on the result screen.</summary>
    public int LevelCash { get; init; }
    /// <summary>The rewarded multiplier taken for this result; null when the plain cash was taken.</summary>
    public double? Multiplier { get; init; }
    /// <summary>Burgers delivered to the finish.</summary>
    public int Burgers { get; init; }
    /// <summary>Burgers that left the column in play.</summary>
    public int BurgersLost { get; init; }
    public double Seconds { get; init; }
    public string Theme { get; init; } = "";
    public string Style { get; init; } = "";
    /// <summary>Game seconds since the session started, at the result.</summary>
    public double At { get; init; }
    /// <summary>Cash paid by this and every earlier level of the folder.</summary>
    public long CumulativeCash { get; init; }
    /// <summary>Cash spent in the coffee shop after this result (before the next).</summary>
    public int ShopSpent { get; init; }
}

/// <summary>One launch of the game: the adverts it showed by kind and what the local network paid.</summary>
public sealed record SessionRow
{
    public double? Skill { get; init; }
    public int Seed { get; init; }
    public string Run { get; init; } = "";
    public int Session { get; init; }
    /// <summary>Paid impressions by advert format ("INTER", "REWARDED", "BANNER", "APPOPEN").</summary>
    public SortedDictionary<string, int> Adverts { get; init; } = new(StringComparer.Ordinal);
    /// <summary>Revenue of the session's impressions, in USD.</summary>
    public double Revenue { get; init; }
    /// <summary>Game seconds the session lasted, to its last level result; 0 when its log is missing.</summary>
    public double PlaySeconds { get; init; }
    /// <summary>Rewarded adverts watched by reward ("X2CLAIM", "UNLOCKITEM").</summary>
    public SortedDictionary<string, int> Rewards { get; init; } = new(StringComparer.Ordinal);
}

/// <summary>What one data folder holds, read back: its levels, its sessions and its saved progress.</summary>
public sealed class RunData
{
    public const string MetaFile = "lab-run.json";

    public string Folder { get; init; } = "";
    public double? Skill { get; init; }
    public int Seed { get; init; }
    public List<LevelRow> Levels { get; } = new();
    public List<SessionRow> Sessions { get; } = new();
    /// <summary>Saved cash and level at the end, from prefs.json.</summary>
    public int SavedCash { get; set; }
    public int SavedLevel { get; set; }
    /// <summary>Furniture slots bought, by the level bought last ("LevelItem_" keys).</summary>
    public SortedDictionary<int, int> FurnitureByLevel { get; } = new();
    /// <summary>What could not be read, one line each (the folder still counts with what could).</summary>
    public List<string> Problems { get; } = new();

    private static readonly Regex ResultLine = new(
        @"^Level (\d+) result: (won|lost), cash (-?\d+), delivered (\d+), lost (\d+), seconds ([\d.]+), theme (\w+), style (\w+), at ([\d.]+)",
        RegexOptions.CultureInvariant);
    private static readonly Regex RewardLine = new(@"^x cash : (-?\d+)", RegexOptions.CultureInvariant);
    private static readonly Regex SpentLine = new(@"^Shop: spent (\d+)", RegexOptions.CultureInvariant);
    private static readonly Regex StartLine = new(@"^BunRun \S+ (headless|window)", RegexOptions.CultureInvariant);

    /// <summary>Reads a data folder: game.log for the levels, events.jsonl for the adverts, prefs.json for the save.</summary>
    public static RunData Read(string folder)
    {
        var (skill, seed) = ReadMeta(folder);
        var data = new RunData { Folder = folder, Skill = skill, Seed = seed };
        var sessionPlay = data.ReadLog(Path.Combine(folder, "game.log"));
        data.ReadJournal(Path.Combine(folder, "events.jsonl"), sessionPlay);
        data.ReadPrefs(Path.Combine(folder, "prefs.json"));
        return data;
    }

    private static (double? Skill, int Seed) ReadMeta(string folder)
    {
        var path = Path.Combine(folder, MetaFile);
        if (!File.Exists(path)) return (null, 0);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            double? skill = root.TryGetProperty("skill", out var s) && s.ValueKind == JsonValueKind.Number ? s.GetDouble() : null;
            var seed = root.TryGetProperty("seed", out var n) && n.ValueKind == JsonValueKind.Number ? n.GetInt32() : 0;
            return (skill, seed);
        }
        catch (Exception ex) when (ex is JsonException or IOException or FormatException or InvalidOperationException)
        {
            return (null, 0);
        }
    }

    /// <summary>The level rows; returns each session's play time (its last result's "at"), by session.</summary>
    private List<double> ReadLog(string path)
    {
        var play = new List<double>();
        if (!File.Exists(path))
        {
            Problems.Add($"{path}: missing; no level rows");
            return play;
        }
        var run = Path.GetFileName(Folder.TrimEnd(Path.DirectorySeparatorChar));
        var session = 0;
        long cumulative = 0;
        var c = CultureInfo.InvariantCulture;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.TrimEnd();
            if (StartLine.IsMatch(line))
            {
                session++;
                play.Add(0);
                continue;
            }
            var m = ResultLine.Match(line);
            if (m.Success)
            {
                if (session == 0) { session = 1; play.Add(0); }
                var cash = int.Parse(m.Groups[3].Value, c);
                var at = double.Parse(m.Groups[9].Value, c);
                cumulative += cash;
                Levels.Add(new LevelRow
                {
                    Skill = Skill, Seed = Seed, Run = run, Session = session,
                    Level = int.Parse(m.Groups[1].Value, c),
                    Won = m.Groups[2].Value == "won",
                    Cash = cash, LevelCash = cash,
                    Burgers = int.Parse(m.Groups[4].Value, c),
                    BurgersLost = int.Parse(m.Groups[5].Value, c),
                    Seconds = double.Parse(m.Groups[6].Value, c),
                    Theme = m.Groups[7].Value,
                    Style = m.Groups[8].Value,
                    At = at,
                    CumulativeCash = cumulative,
                });
                play[session - 1] = Math.Max(play[session - 1], at);
                continue;
            }
            if (Levels.Count == 0) continue;
            var last = Levels[^1];
            if ((m = RewardLine.Match(line)).Success)
            {
                // The rewarded advert pays the multiplied cash in place of the plain one.
                var paid = int.Parse(m.Groups[1].Value, c);
                cumulative += paid - last.Cash;
                Levels[^1] = last with
                {
                    Cash = paid,
                    Multiplier = last.LevelCash > 0 ? Math.Round((double)paid / last.LevelCash, 2) : null,
                    CumulativeCash = cumulative,
                };
            }
            else if ((m = SpentLine.Match(line)).Success)
            {
                Levels[^1] = last with { ShopSpent = last.ShopSpent + int.Parse(m.Groups[1].Value, c) };
            }
        }
        return play;
    }

    /// <summary>Sessions from the journal: a launch writes "fb_mobile_activate_app" first; impressions and rewards are counted within.</summary>
    private void ReadJournal(string path, List<double> sessionPlay)
    {
        if (!File.Exists(path))
        {
            Problems.Add($"{path}: missing; no advert counts");
            return;
        }
        var run = Path.GetFileName(Folder.TrimEnd(Path.DirectorySeparatorChar));
        SessionRow? current = null;
        var lineNo = 0;
        var bad = 0;
        foreach (var line in File.ReadLines(path))
        {
            lineNo++;
            if (string.IsNullOrWhiteSpace(line)) continue;
            string? name;
            JsonElement parameters;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var root = doc.RootElement;
                name = root.TryGetProperty("event", out var e) ? e.GetString() : null;
                parameters = root.TryGetProperty("params", out var p) ? p.Clone() : default;
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                // A line cut short by a crash is skipped; the rest of the journal still counts.
                if (bad++ == 0) Problems.Add($"{path}: line {lineNo} is not a JSON event; such lines are skipped");
                continue;
            }
            if (name == null) continue;
            if (name == "fb_mobile_activate_app" || current == null)
            {
                if (current != null) Sessions.Add(current);
                var n = Sessions.Count + 1;
                current = new SessionRow
                {
                    Skill = Skill, Seed = Seed, Run = run, Session = n,
                    PlaySeconds = n <= sessionPlay.Count ? sessionPlay[n - 1] : 0,
                };
                if (name == "fb_mobile_activate_app") continue;
            }
            if (name == "ad_impression" && parameters.ValueKind == JsonValueKind.Object)
            {
                var format = parameters.TryGetProperty("ad_format", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "?";
                current.Adverts[format] = current.Adverts.GetValueOrDefault(format) + 1;
                if (parameters.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number)
                    current = current with { Revenue = current.Revenue + v.GetDouble() };
            }
            else if (name == "ads_reward_show" && parameters.ValueKind == JsonValueKind.Object)
            {
                var type = parameters.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "?";
                current.Rewards[type] = current.Rewards.GetValueOrDefault(type) + 1;
            }
        }
        if (current != null) Sessions.Add(current);
    }

    private void ReadPrefs(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object) return;
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) continue;
                if (p.Name == "Cash") SavedCash = v;
                else if (p.Name == "Level") SavedLevel = v;
                else if (p.Name.StartsWith("LevelItem_", StringComparison.Ordinal)) FurnitureByLevel[v] = FurnitureByLevel.GetValueOrDefault(v) + 1;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException)
        {
            Problems.Add($"{path}: cannot be read ({ex.Message})");
        }
    }
}
