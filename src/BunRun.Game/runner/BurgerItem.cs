namespace BunRun.Game;

public partial class BurgerItem : GameUnit
{
    public enum State { PingPong = 0, Flat = 1, Normal = 2 }
}
