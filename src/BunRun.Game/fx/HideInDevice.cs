using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Hides its object as soon as the game runs: a marker seen only while putting scenes together.</summary>
public sealed class HideInDevice : Component
{
    protected override void Start() => GameObject.SetActive(false);
}
