namespace BunRun.Game;

/// <summary>How each placed kind is put together: model, colliders and component.</summary>
internal static class TrackBuilders
{
    public static readonly TrackKit.BuildFn? BurgerPoint = null, BurgerItemPoint = null, DoorGroup = null, AddSpicyChili = null, AddStone = null,
        AddDecor = null, CockroachesLane = null, BurgerHurt = null, BurgerCut = null, BurgerFlat = null, Hand = null, Rolling = null, Spring = null,
        OutOfControl = null, CamStop = null, ActiveObstacle = null, ActiveObject = null, CubePhysic = null, CubeNonPhysic = null, Parabol = null,
        JumpStage = null, MachineSell = null, MachineDrop = null, MachineDestroy = null, MachinePush = null;
}
