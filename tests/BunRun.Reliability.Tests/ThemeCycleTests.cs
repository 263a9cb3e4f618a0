using System.Globalization;
using BunRun.Engine;
using BunRun.Game;

namespace BunRun.Reliability.Tests;

/// <summary>
/// The built-in player from a fresh save through forty levels: the burger-goal bar on the menu settles
/// each reached goal, so the saved goal fields move and the levels pass through every theme, in order.
/// </summary>
public class ThemeCycleTests
{
    private const int LEVELS = 40;

    [Fact]
    public void FortyLevelsFromAFreshSaveMeetEveryThemeInCycleOrder()
    {
        using var run = new GameRun(seed: 5, settings: new GameSettings { Levels = LEVELS });
        var bot = new AutoPlayer(run.World);
        // The saved goal fields as each level starts, next to the theme the level logged.
        var starts = new List<(GameMode Theme, int Count, int Require, int Index)>();
        run.World.Log.LineWritten += (line, _) =>
        {
            if (!line.StartsWith("Level start: ", StringComparison.Ordinal)) return;
            var name = line[(line.IndexOf("theme ", StringComparison.Ordinal) + 6)..];
            name = name[..name.IndexOf(',')];
            var d = run.Data!;
            starts.Add((Enum.Parse<GameMode>(name), d.burgerCount, d.burgerRequire, d.burgerIndex));
        };
        Assert.True(run.PlayUntil(bot, () => run.World.QuitRequested, 8000 * (LEVELS + 2)), $"only {run.Results} levels were played");
        Assert.Empty(run.Errors);
        Assert.Equal(LEVELS, starts.Count);

        // Each level's theme is the one its saved goal fields give, and the themes move on one step at a time.
        var met = new List<GameMode> { starts[0].Theme };
        foreach (var s in starts)
        {
            Assert.Equal((GameMode)(((s.Count >= s.Require ? 1 : 0) + s.Index) % 4), s.Theme);
            if (s.Theme != met[^1])
            {
                Assert.Equal((GameMode)(((int)met[^1] + 1) % 4), s.Theme);
                met.Add(s.Theme);
            }
        }
        Assert.Equal(GameMode.Burger, met[0]);
        Assert.True(met.Count >= 4, "themes met: " + string.Join(", ", met));

        // The goals were settled: the index moved on, the goal grew by 5 each time up to 50, and what is
        // left counts toward the current goal.
        var prefs = run.World.Prefs;
        var index = prefs.GetInt(UserData.Key_BurgerIndex);
        Assert.True(index >= 3, "BurgerIndex " + index.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(Math.Min(50, 25 + 5 * index), prefs.GetInt(UserData.Key_BurgerRequire));
        for (var i = 1; i < starts.Count; i++)
        {
            Assert.True(starts[i].Index >= starts[i - 1].Index);
            Assert.Equal(Math.Min(50, 25 + 5 * starts[i].Index), starts[i].Require);
        }
    }
}
