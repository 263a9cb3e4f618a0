using BunRun.Engine;

namespace BunRun.Game;

/// <summary>A button target that swaps every loaded scene for another, after taking back pooled objects.</summary>
public sealed class LoadScene : Component
{
    public void ChangeScene(int indexScene)
    {
        SimplePool.CollectAll();
        World.Scenes.LoadScene(indexScene, LoadSceneMode.Single);
    }
}
