using System.Collections;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Removes its object 3 s of game time after each time the object is enabled.</summary>
public sealed class AutoDestroy : Component
{
    public const float TIME_ALIVE = 3f;

    protected override void OnEnable() => StartRoutine(IECallDestroy());

    private IEnumerator IECallDestroy()
    {
        yield return Cache.GetWFS(TIME_ALIVE);
        CallDestroy();
    }

    public void CallDestroy() => World.Destroy(GameObject);
}
