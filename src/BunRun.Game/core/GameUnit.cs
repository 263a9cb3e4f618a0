using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Base component of most game objects: a cached transform and a set-up hook.</summary>
public abstract class GameUnit : Component
{
    private Transform? trans;

    public Transform tf
    {
        get
        {
            if (trans == null || trans.GameObject.IsDestroyed) trans = Transform;
            return trans;
        }
    }

    public virtual void OnInit() { }
}
