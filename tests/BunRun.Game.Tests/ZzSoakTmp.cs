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
        var prev = GameState.MainMenu; var lastZ = 0f; var n = 0; var startF = 0;
        for (var i = 0; i < 60000; i++) { bot.Feed(); rig.Step(); var st = rig.State; if (st == GameState.GamePlay) lastZ = rig.Column.Transform.Position.Z; if (prev != GameState.GamePlay && st == GameState.GamePlay) startF = i; if (prev == GameState.GamePlay && st == GameState.MainMenu && n++ < 6) _out.WriteLine("lost lvl " + rig.Levels.levelIndex + " at z " + lastZ + " after frames " + (i - startF) + " burgers " + rig.Column.objects.Count + " max " + rig.Column.burgerCountMax); prev = st; }
        foreach (var l in rig.Scratch.Lines) if (!l.Contains("UI Error")) _out.WriteLine(l);
        _out.WriteLine("errors " + rig.World.Log.ErrorCount + " playing " + rig.Data.PlayingLevel);
    }
}
