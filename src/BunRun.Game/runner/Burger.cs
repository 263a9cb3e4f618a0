namespace BunRun.Game;

public partial class Burger : GameUnit
{
    public enum State { PingPong = 0, Jump = 1, None = 2, Hurt = 3 }

    public enum Status { Connected = 0, Lost = 1, None = 2 }

    // The ingredient pools every dealer draws from. The order of `normal` is the unlock order: a level
    // gets the four members from index progressItem / 2 on.

    public static readonly List<BurgerItemType> normal = new()
    {
        BurgerItemType.Onion, BurgerItemType.Cheese_1, BurgerItemType.Stake, BurgerItemType.Salad,
        BurgerItemType.Tomato, BurgerItemType.Chilie, BurgerItemType.Bacon, BurgerItemType.Cheese_2,
        BurgerItemType.SpicyChili, BurgerItemType.FishStake, BurgerItemType.Champignon, BurgerItemType.Egg,
        BurgerItemType.Cucumber, BurgerItemType.FishFull, BurgerItemType.Fries, BurgerItemType.HotDog,
        BurgerItemType.Shrimp, BurgerItemType.Cheese_3, BurgerItemType.Tentacle,
    };

    public static readonly List<BurgerItemType> stone = new() { BurgerItemType.Shit };

    public static readonly List<BurgerItemType> candy = new()
    {
        BurgerItemType.Candy_1, BurgerItemType.Candy_2, BurgerItemType.Candy_3, BurgerItemType.Candy_4, BurgerItemType.Candy_5,
    };

    public static readonly List<BurgerItemType> rotten = new()
    {
        BurgerItemType.BaconRotten, BurgerItemType.CheeseRotten, BurgerItemType.CockroachRotten, BurgerItemType.CucumberRotten,
        BurgerItemType.FishRotten, BurgerItemType.OnionRotten, BurgerItemType.SaladRotten, BurgerItemType.ShrimpRotten,
        BurgerItemType.StakeRotten, BurgerItemType.TomatoRotten,
    };
}
