using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The player's column of burgers as the rest of the game sees it. There is one, reached through
/// <see cref="Instance"/>.
/// </summary>
public abstract class Player : Component
{
    private static Player? s_Instance;

    /// <summary>The column, set when it is created; nothing when the running world has none.</summary>
    public static Player? Instance
    {
        get => s_Instance.IsAlive() && s_Instance!.World == World.CurrentOrNull ? s_Instance : null;
        protected set => s_Instance = value;
    }

    /// <summary>The most burgers the column has held this level: 1 after set-up, raised as burgers join.</summary>
    public int burgerCountMax;
    /// <summary>Burgers knocked, cut or sold out of the column in play this level (not those the finish takes).</summary>
    public int burgersLost;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    public abstract void OnInitBurger(int amount);
    public abstract void OnReset();
    public abstract void BurgerAdd(GameUnit burger);
    public abstract void BurgerRemove(GameUnit burger);
    public abstract bool BurgerContain(GameUnit burger);
    public virtual int BurgerCount => 0;
    public abstract void Summary();
    public abstract void UpdateBurgerCount();
    public abstract void OnStop();
    /// <summary>How many fillings of each kind the column carries, kinds in the order first met.</summary>
    public abstract OrderedDictionary<BurgerItemType, int> GetItemAmount();
}
