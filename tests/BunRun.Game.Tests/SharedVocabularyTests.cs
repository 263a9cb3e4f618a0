/*
 * Pins down the shared enums, ingredient pools and small helpers that other game code relies on.
 * The enum and pool tests compare names, numbers and order with literal lists, so a renamed, moved
 * or added member fails here. The shuffle tests build a seeded ScratchWorld first, because
 * SortOrder takes its randomness from the world and not from an argument. The ground tests put a
 * FlatGround in as the world's raycaster, which records the ray it is given and answers by plain
 * arithmetic.
 */
using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game.Tests;

public class SharedVocabularyTests
{
    // Scene lists and saved data index these by value, so names and order are the contract.
    public static TheoryData<Type, string> Enumerations => new()
    {
        { typeof(GameState), "Shop MainMenu Pause GamePlay" },
        { typeof(GamePlay), "Stack Queue" },
        { typeof(GameMode), "Burger Candy Sandwich Rotten" },
        { typeof(GameResult), "Win Lose" },
        { typeof(BurgerState), "Good CutOff Spicy Flat Roten Shit" },
        { typeof(DecorItem), "Fork Wing Gangster Crown Cap Glasses FlagUS FlagUK TopHat None" },
        { typeof(ButtonState), "Buy Equip Equipped Ads CommingSoon" },
        { typeof(PriceType), "Ads Gem" },
        { typeof(SoundID), "BG_1" },
        { typeof(FxID), "Click OpenPopup Jump Flat Hurt Cut LevelComplete CollectItem BuyFuniture NewDecor BurgerCollect CashCollect Fork Hammer CashReceipt CustomerSmile" },
        { typeof(UIID), "GamePlay BlockRaycast MainMenu Setting Victory Fail LoadingGamePlay ChangeScene YourStore" },
        { typeof(WatchVideoRewardType), "NONE X2CLAIM UNLOCKITEM TEST_ADS" },
        { typeof(AdsMediationType), "ADMOB" },
        { typeof(RotateAxis), "X Y Z" },
        { typeof(BurgerItemType), "Bacon BaconRotten Candy_1 Candy_2 Candy_3 Candy_4 Candy_5 Champignon Cheese_1 Cheese_2 Cheese_3 CheeseRotten Chilie CockroachRotten Cucumber CucumberRotten Egg FishFull FishRotten FishStake Fries HotDog Onion OnionRotten Salad SaladRotten Shrimp ShrimpRotten SpicyChili Stake StakeRotten Shit Tentacle Tomato TomatoRotten" },
        { typeof(Burger.State), "PingPong Jump None Hurt" },
        { typeof(Burger.Status), "Connected Lost None" },
        { typeof(BurgerItem.State), "PingPong Flat Normal" },
        { typeof(BurgerEmoji.State), "Cry Smile Scare Heart Surprise" },
        { typeof(UIEmoji.State), "Cry Smile Scare Heart Surprise" },
        { typeof(LevelManager.FinishState), "Finish_1 Finish_2" },
        { typeof(Constant.Status), "Perfect Great Cool Miss" },
    };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void EnumerationsKeepTheirNamesAndNumbers(Type type, string names)
    {
        // Convert.ToInt32 below compares int values, and a change of underlying type would alter
        // the form in which the values are stored.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(type));
        var expected = names.Split(' ');
        for (var i = 0; i < expected.Length; i++)
        {
            var value = Enum.Parse(type, expected[i]);
            // The position in the list is the expected number: for GameState, "Pause" is third and
            // must be 2. A name that no longer exists makes Enum.Parse throw before this.
            Assert.Equal(i, Convert.ToInt32(value));
        }
        // The loop can't notice a member missing from the list, so the count catches additions,
        // including one appended at the end.
        Assert.Equal(expected.Length, Enum.GetValues(type).Length);
    }

    [Fact]
    public void IngredientPoolsPartitionEveryKindInUnlockOrder()
    {
        // Joined without sorting, so moving an ingredient within the pool fails even when the set
        // is unchanged.
        Assert.Equal(
            "Onion Cheese_1 Stake Salad Tomato Chilie Bacon Cheese_2 SpicyChili FishStake Champignon Egg Cucumber FishFull Fries HotDog Shrimp Cheese_3 Tentacle",
            string.Join(" ", Burger.normal));
        Assert.Equal(new[] { BurgerItemType.Shit }, Burger.stone);
        Assert.Equal("Candy_1 Candy_2 Candy_3 Candy_4 Candy_5", string.Join(" ", Burger.candy));
        Assert.Equal(
            "BaconRotten CheeseRotten CockroachRotten CucumberRotten FishRotten OnionRotten SaladRotten ShrimpRotten StakeRotten TomatoRotten",
            string.Join(" ", Burger.rotten));

        var all = new List<BurgerItemType>();
        all.AddRange(Burger.normal);
        all.AddRange(Burger.stone);
        all.AddRange(Burger.candy);
        all.AddRange(Burger.rotten);
        all.Sort();
        // GetValues returns members in ascending order, so equality with the sorted pools means
        // each kind sits in exactly one pool: 19 + 1 + 5 + 10 = 35. A new ingredient left out of
        // the pools, or put in two, fails here.
        Assert.Equal(Enum.GetValues<BurgerItemType>(), all);
    }

    [Theory]
    [InlineData("tentacle", BurgerItemType.Tentacle)]
    [InlineData("FISHFULL", BurgerItemType.FishFull)]
    [InlineData("Cheese_3", BurgerItemType.Cheese_3)]
    public void ParseEnumIgnoresCase(string text, BurgerItemType expected)
    {
        Assert.Equal(expected, Ultities.ParseEnum<BurgerItemType>(text));
        Assert.Equal(DecorItem.None, Ultities.ParseEnum<DecorItem>("none"));
    }

    [Fact]
    public void ParseEnumRejectsUnknownNames()
    {
        // An unknown name must throw and not quietly become the zero member, which is Burger for
        // this enum.
        Assert.Throws<ArgumentException>(() => Ultities.ParseEnum<GameMode>("Pizza"));
    }

    [Theory]
    [InlineData(5f, 0f, 10f, 0f, 40f, 20f)]
    [InlineData(0f, 0f, 10f, 2f, 4f, 2f)]      // the floor maps to min
    [InlineData(10f, 0f, 10f, 2f, 4f, 4f)]     // the ceiling to max
    [InlineData(15f, 0f, 10f, 0f, 1f, 1.5f)]   // outside the range: carried on, not clamped
    [InlineData(3f, 2f, 4f, 10f, 0f, 5f)]      // a falling target range
    [InlineData(7f, 3f, 3f, 1f, 9f, 0f)]       // an empty source range gives 0
    public void GetValueRemapsLinearly(float value, float floor, float ceiling, float min, float max, float expected)
    {
        // The value's share of the source range is applied to the target: 3 in 2..4 is half way,
        // so 10..0 gives 5, and 15 in 0..10 is 1.5 times the span. The empty range 3..3 would
        // divide by zero, and its expected result is 0, not min. The last argument compares to
        // five decimals.
        Assert.Equal(expected, Ultities.GetValue(value, floor, ceiling, min, max), 5);
    }

    private static List<BurgerItemType> ShuffleNormalWithSeed(int seed)
    {
        // SortOrder isn't handed this world; creating it with the seed is what fixes the draw, so
        // it has to exist before the call.
        using var t = new ScratchWorld(seed);
        return Ultities.SortOrder(Burger.normal);
    }

    [Fact]
    public void SortOrderIsARepeatablePermutationOfANewList()
    {
        // A copy, since comparing the pool with itself later could not reveal a reordering.
        var before = new List<BurgerItemType>(Burger.normal);
        var a = ShuffleNormalWithSeed(7);
        var again = ShuffleNormalWithSeed(7);
        var other = ShuffleNormalWithSeed(8);

        Assert.Equal(a, again);
        Assert.NotEqual(a, other);
        Assert.NotEqual(Burger.normal, a);
        Assert.Equal(before, Burger.normal); // the shared pool is never reordered

        var sorted = new List<BurgerItemType>(a);
        sorted.Sort();
        var expected = new List<BurgerItemType>(Burger.normal);
        expected.Sort();
        // Comparing sorted copies ignores order but still catches a lost or doubled ingredient.
        Assert.Equal(expected, sorted);
    }

    [Fact]
    public void SortOrderDrawsFromTheWorldRandomSource()
    {
        using var t = new ScratchWorld(3);
        var first = Ultities.SortOrder(Burger.normal);
        var second = Ultities.SortOrder(Burger.normal);
        // Two shuffles in one world differ because the random source moves on between calls;
        // reseeding on each call would make them equal.
        Assert.NotEqual(first, second);
        Assert.Empty(Ultities.SortOrder(new List<int>()));
    }

    /// <summary>Flat ground at a height on layer 6; honours the ray's reach, direction and mask as physics would.</summary>
    private sealed class FlatGround : IRaycaster
    {
        public float Height;
        public int Calls;
        public Vector3 Origin, Direction;
        public float MaxDistance;
        public int Mask;

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        {
            // Recorded before the miss checks, so a test can inspect the ray even when it hits
            // nothing.
            Calls++;
            (Origin, Direction, MaxDistance, Mask) = (origin, direction, maxDistance, layerMask);
            hit = default;
            // Layer 6 is bit 64 of the mask. Level and upward rays miss, which also keeps the
            // division below away from zero.
            if ((layerMask & (1 << 6)) == 0 || direction.Y >= 0f) return false;
            // Distance along the ray to the plane: from y = 35 straight down to a height of 2 it
            // is 33. A negative result means the ray starts under the ground; exactly 0 or exactly
            // the maximum still hits.
            var distance = (origin.Y - Height) / -direction.Y;
            if (distance < 0f || distance > maxDistance) return false;
            hit = new RaycastHit(origin + direction * distance, Vector3.UnitY, distance, null);
            return true;
        }
    }

    [Fact]
    public void GroundProbeCastsDownFromHighAgainstTheGroundLayerOnly()
    {
        using var t = new ScratchWorld();
        var ground = new FlatGround { Height = 2f };
        t.World.Raycaster = ground;

        Assert.True(GroundProbe.Find(new Vector3(4f, 5f, -3f), out var found));
        // The ray starts 30 above the point (5 + 30 = 35) and is 60 long, so it covers 30 units on
        // either side.
        Assert.Equal(new Vector3(4f, 35f, -3f), ground.Origin);
        Assert.Equal(-Vector3.UnitY, ground.Direction);
        Assert.Equal(60f, ground.MaxDistance);
        Assert.Equal(64, ground.Mask);
        Assert.Equal(new Vector3(4f, 2f, -3f), found);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-29f, true)]   // sunk below the ground, but the ray starts above it
    [InlineData(-31f, false)]  // the ray starts under the ground
    [InlineData(29f, true)]
    [InlineData(31f, false)]   // 61 units from the ground: out of reach
    public void GroundProbeReachesThirtyUnitsEitherWay(float heightAboveGround, bool expected)
    {
        using var t = new ScratchWorld();
        t.World.Raycaster = new FlatGround { Height = -1f };
        // The ray's distance to the ground is heightAboveGround + 30: -29 gives 1 and 29 gives 59,
        // both hits, while -31 gives -1 and 31 gives 61, both misses.
        var point = new Vector3(1f, -1f + heightAboveGround, 1f);

        Assert.Equal(expected, GroundProbe.Find(point, out var found));
        // On a miss the out value is the point passed in, so a caller that ignores the result
        // keeps its old position.
        Assert.Equal(expected ? new Vector3(1f, -1f, 1f) : point, found);
    }

    [Fact]
    public void GroundProbeFindsNothingWithoutPhysics()
    {
        // No raycaster is assigned here, and the probe must report a miss and hand back the point
        // instead of throwing.
        using var t = new ScratchWorld();
        Assert.False(GroundProbe.Find(Vector3.One, out var found));
        Assert.Equal(Vector3.One, found);
    }
}
