/*
 * Lets the autoplayer play the main scene for 60,000 steps and prints what happened; it asserts
 * nothing, so only an exception fails it. Each pass feeds the bot's input, steps the game, then
 * compares the new state with the previous one to spot a level starting or being lost.
 */
using BunRun.Engine;
using BunRun.Game;
using Xunit.Abstractions;
namespace BunRun.Game.Tests;
public class ZzSoakTmp
{
    private readonly ITestOutputHelper _out;
    public ZzSoakTmp(ITestOutputHelper o) { _out = o; }
    [Fact]
    public void Soak()
    {
        using var rig = new MainSceneRig();
        var bot = new AutoPlayer(rig.World);
        // lastZ keeps the column's last position in play for the loss report. n counts losses: the
        // first six are printed, and the detailed trace stops after the first.
        var prev = GameState.MainMenu; var lastZ = 0f; var n = 0; var startF = 0;
        // The trace reads the bot's private fields by name, so renaming _hazards, _targets or _x
        // there breaks this line only at run time.
        for (var i = 0; i < 60000; i++) { bot.Feed(); rig.Step(); var st = rig.State; if (st == GameState.GamePlay) { lastZ = rig.Column.Transform.Position.Z; if (rig.Levels.levelIndex == 8 && lastZ > 30 && lastZ < 47 && n < 1 && i % 3 == 0) { var bs = ""; foreach (var b in rig.Column.objects) bs += " (" + b.Transform.Position.X.ToString("0.0") + "," + b.Transform.Position.Z.ToString("0.0") + ")"; var hz = (System.Collections.ICollection)typeof(AutoPlayer).GetField("_hazards", System.Reflection.BindingFlags.NonPublic|System.Reflection.BindingFlags.Instance)!.GetValue(bot)!; var tg = (System.Collections.ICollection)typeof(AutoPlayer).GetField("_targets", System.Reflection.BindingFlags.NonPublic|System.Reflection.BindingFlags.Instance)!.GetValue(bot)!; var xx = typeof(AutoPlayer).GetField("_x", System.Reflection.BindingFlags.NonPublic|System.Reflection.BindingFlags.Instance)!.GetValue(bot); _out.WriteLine("hz " + hz.Count + " tg " + tg.Count + " x " + xx + " held " + rig.World.Input.PointerHeld + " st " + rig.State); _out.WriteLine("z " + lastZ.ToString("0.0") + " lead " + rig.Column.child!.Position.X.ToString("0.00") + bs); } } if (prev != GameState.GamePlay && st == GameState.GamePlay) startF = i; if (prev == GameState.GamePlay && st == GameState.MainMenu && n++ < 6) _out.WriteLine("lost lvl " + rig.Levels.levelIndex + " at z " + lastZ + " after frames " + (i - startF) + " burgers " + rig.Column.objects.Count + " max " + rig.Column.burgerCountMax); prev = st; }
        foreach (var l in rig.Scratch.Lines) if (!l.Contains("UI Error")) _out.WriteLine(l);
        _out.WriteLine("errors " + rig.World.Log.ErrorCount + " playing " + rig.Data.PlayingLevel);
    }
}
