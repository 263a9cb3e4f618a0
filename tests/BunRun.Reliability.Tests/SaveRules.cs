using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace BunRun.Reliability.Tests;

/// <summary>The saved ints as read back from prefs.json; a missing key reads as the game's own default.</summary>
internal sealed class SaveState
{
    public static readonly SaveState Empty = new(new Dictionary<string, int>());

    public SaveState(Dictionary<string, int> ints) { Ints = ints; }

    public Dictionary<string, int> Ints { get; }

    public int Level => Get("Level", 0);
    public int Cash => Get("Cash", 0);
    public int Progress => Get("Progress", 0);
    public int BurgerCount => Get("BurgerCount", 0);
    public int BurgerRequire => Get("BurgerRequire", 25);
    public int BurgerIndex => Get("BurgerIndex", 0);

    public int Get(string key, int fallback) => Ints.TryGetValue(key, out var v) ? v : fallback;

    public bool SameAs(SaveState other) => Ints.Count == other.Ints.Count && Ints.All(kv => other.Ints.TryGetValue(kv.Key, out var v) && v == kv.Value);

    public override string ToString() => "{" + string.Join(", ", Ints.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + "=" + kv.Value)) + "}";
}

/// <summary>What one run of the game reported in its log: its level results and the cash they paid.</summary>
internal sealed record LogFacts(int Wins, int Results, long ResultCash, long BonusCash, long Spent, long ShopEarned = 0)
{
    private static readonly Regex Result = new(@"^Level (won|lost): -?\d+, cash (-?\d+)$", RegexOptions.CultureInvariant);
    private static readonly Regex Bonus = new(@"^x cash : (-?\d+)$", RegexOptions.CultureInvariant);

    /// <summary>Log lines of a purchase, with the amount as their first group. Cash may go down only by what these report.</summary>
    internal static readonly Regex[] Purchases = [new(@"^Shop: spent (\d+)$", RegexOptions.CultureInvariant)];

    /// <summary>Cash the coffee shop's customers paid.</summary>
    private static readonly Regex ShopPay = new(@"^Shop: earned (\d+)$", RegexOptions.CultureInvariant);

    /// <summary>The facts of whole lines only: a line the kill cut short was never finished by the game.</summary>
    public static LogFacts Of(string logText)
    {
        int wins = 0, results = 0;
        long cash = 0, bonus = 0, spent = 0, earned = 0;
        var end = logText.LastIndexOf('\n');
        if (end < 0) return new LogFacts(0, 0, 0, 0, 0);
        foreach (var raw in logText[..end].Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            var m = Result.Match(line);
            if (m.Success)
            {
                results++;
                if (m.Groups[1].Value == "won") wins++;
                cash += long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                continue;
            }
            m = Bonus.Match(line);
            if (m.Success) { bonus += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); continue; }
            m = ShopPay.Match(line);
            if (m.Success) { earned += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture); continue; }
            foreach (var p in Purchases)
            {
                m = p.Match(line);
                if (m.Success) spent += long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            }
        }
        return new LogFacts(wins, results, cash, bonus, spent, earned);
    }
}

/// <summary>
/// What a save written by the game can look like. Everything the record stores is an int; the ranges
/// are those the game's own setters can reach from a first start (the level counts wins, ingredient
/// progress stops at 30, the burger goal grows from 25 by 5 up to 50, switches are 1 or 0).
/// </summary>
internal static class SaveRules
{
    public const int PROGRESS_MAX = 30;
    public const int GOAL_FIRST = 25, GOAL_STEP = 5, GOAL_MAX = 50;

    private static readonly string[] Switches = ["MusicIsOn", "SoundIsOn", "RemoveAds", "Tutorial"];
    /// <summary>Furniture levels of the coffee shop, one key per item.</summary>
    private const string FurniturePrefix = "LevelItem_";

    /// <summary>Reads and checks a save; the problem is null when every value is one the game could have written.</summary>
    public static (SaveState State, string? Problem) Read(string path)
    {
        if (!File.Exists(path)) return (SaveState.Empty, null);
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException ex) { return (SaveState.Empty, "cannot be read: " + ex.Message); }
        return Parse(text);
    }

    public static (SaveState State, string? Problem) Parse(string text)
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException ex) { return (SaveState.Empty, "not valid JSON: " + ex.Message + " in <" + text + ">"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (SaveState.Empty, "the top level is not an object");
            var sections = root.EnumerateObject().Select(p => p.Name).ToArray();
            if (!sections.SequenceEqual(["ints", "floats", "strings"])) return (SaveState.Empty, "sections are " + string.Join(",", sections));
            foreach (var name in new[] { "floats", "strings" })
            {
                var section = root.GetProperty(name);
                if (section.ValueKind != JsonValueKind.Object) return (SaveState.Empty, name + " is not an object");
                // Nothing the game does in play stores a float or a text.
                var first = section.EnumerateObject().FirstOrDefault();
                if (first.Value.ValueKind != JsonValueKind.Undefined) return (SaveState.Empty, $"unexpected {name}.{first.Name}");
            }
            var intSection = root.GetProperty("ints");
            if (intSection.ValueKind != JsonValueKind.Object) return (SaveState.Empty, "ints is not an object");
            foreach (var p in intSection.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) return (SaveState.Empty, $"ints.{p.Name} is not a 32-bit integer");
                if (!ints.TryAdd(p.Name, v)) return (SaveState.Empty, $"ints.{p.Name} is given twice");
            }
        }
        var state = new SaveState(ints);
        foreach (var (key, v) in ints)
        {
            var problem = key switch
            {
                "Level" or "Cash" or "BurgerCount" or "BurgerIndex" => v < 0 ? "is negative" : null,
                "Progress" => v is < 0 or > PROGRESS_MAX ? $"is outside 0..{PROGRESS_MAX}" : null,
                "BurgerRequire" => v < GOAL_FIRST || v > GOAL_MAX || (v - GOAL_FIRST) % GOAL_STEP != 0 ? "is not a burger goal the game sets" : null,
                _ when Switches.Contains(key) => v is 0 or 1 ? null : "is not 0 or 1",
                _ when key.StartsWith(FurniturePrefix, StringComparison.Ordinal) => v < 0 ? "is negative" : null,
                _ => "is not a key the game writes",
            };
            if (problem != null) return (state, $"ints.{key} = {v} {problem}");
        }
        if (state.Progress > state.Level) return (state, $"ingredient progress {state.Progress} is ahead of the level {state.Level}");
        return (state, null);
    }

    /// <summary>
    /// Whether <paramref name="after"/> can follow <paramref name="before"/> given what the run between
    /// them logged. A level result is logged in the frame that stores it, so a kill between the two can
    /// leave the save one win behind the log, never ahead of it.
    /// </summary>
    public static string? Follows(SaveState before, SaveState after, LogFacts run)
    {
        if (after.Level < before.Level) return $"the level went back from {before.Level} to {after.Level}";
        if (after.Level > before.Level + run.Wins) return $"the level {after.Level} is ahead of the {run.Wins} win(s) logged since {before.Level}";
        if (after.Level < before.Level + run.Wins - 1) return $"the level {after.Level} lost a win: {run.Wins} logged since {before.Level}";
        if (after.Progress < before.Progress) return $"ingredient progress went back from {before.Progress} to {after.Progress}";
        if (after.Progress > Math.Min(PROGRESS_MAX, before.Progress + run.Wins)) return $"ingredient progress {after.Progress} is ahead of the wins logged";
        if (after.Cash < before.Cash - run.Spent) return $"cash went down from {before.Cash} to {after.Cash} with {run.Spent} spent in the log";
        if (after.Cash > before.Cash + run.ResultCash + run.BonusCash + run.ShopEarned) return $"cash {after.Cash} is more than {before.Cash} plus the {run.ResultCash + run.BonusCash + run.ShopEarned} the log paid";
        if (after.BurgerIndex < before.BurgerIndex) return $"the burger goals went back from {before.BurgerIndex} to {after.BurgerIndex}";
        if (after.BurgerRequire < before.BurgerRequire) return $"the burger goal went down from {before.BurgerRequire} to {after.BurgerRequire}";
        if (after.BurgerCount < before.BurgerCount && after.BurgerIndex == before.BurgerIndex)
            return $"the burger count went down from {before.BurgerCount} to {after.BurgerCount} with no goal reached";
        foreach (var key in Switches)
            if (before.Ints.ContainsKey(key) && after.Get(key, -1) != before.Get(key, -1)) return $"{key} changed though nothing toggled it";
        foreach (var (key, v) in before.Ints)
        {
            if (!after.Ints.ContainsKey(key)) return $"{key} disappeared";
            if (key.StartsWith(FurniturePrefix, StringComparison.Ordinal) && after.Ints[key] < v) return $"{key} went down from {v} to {after.Ints[key]}";
        }
        return null;
    }
}
