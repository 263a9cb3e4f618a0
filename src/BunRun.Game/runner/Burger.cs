using System.Numerics;
using BunRun.Engine;
using EmojiState = BunRun.Game.BurgerEmoji.State;

namespace BunRun.Game;

/// <summary>
/// One burger: in the player's column, or lying on the track until the column touches it. It owns a
/// bottom bun, its fillings and a top bun, and every frame lays them on a chain of stack points that
/// trail each other with a springy delay, so the stack sways as it runs, wobbles as it takes an
/// ingredient, stretches in a jump and squashes when hit. It rests 1 unit above the ground under it.
/// </summary>
public partial class Burger : GameUnit, ILateUpdatable, ITriggerEnterHandler
{
    public enum State { PingPong = 0, Jump = 1, None = 2, Hurt = 3 }

    public enum Status { Connected = 0, Lost = 1, None = 2 }

    /// <summary>Stack points per burger: a base, one per filling and the next free one on top.</summary>
    public const int MAX_POINT = 150;
    /// <summary>Base of the stack below the burger's position.</summary>
    public static readonly Vector3 BASE_OFFSET = new(0f, -0.3f, 0f);
    /// <summary>Bottom bun below the base point.</summary>
    public static readonly Vector3 BOTTOM_OFFSET = new(0f, -0.7f, 0f);
    /// <summary>Top bun above the last filling's point.</summary>
    public static readonly Vector3 TOP_OFFSET = new(0f, 0.2f, 0f);
    /// <summary>Gap added to the spacing between two stack points.</summary>
    public const float POINT_GAP = 0.05f;
    /// <summary>The stack's points, bottom to top, read the follow-speed curve over 0..this, whatever the height.</summary>
    public const float DELTA_SPEED_SPAN = 40f;
    /// <summary>Rate, per second, at which the spacing closes on its target.</summary>
    public const float SPACE_RATE = 10f;
    public const float PINGPONG_TIME = 0.8f;
    public const float JUMP_TIME = 2f;
    public const float HURT_TIME = 0.8f;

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

    /// <summary>What the ground probe may hit.</summary>
    public int groundLayer = GroundProbe.GROUND_MASK;
    public Prefab? burgerBotPrefab;
    public Prefab? burgerTopPrefab;
    public BurgerBot? burgerBottom;
    public BurgerTop? burgerTop;
    public State state = State.None;
    public Status status = Status.None;
    /// <summary>The stack points; they keep their values from one use of this burger to the next.</summary>
    public readonly Vector3[] listPoints = new Vector3[MAX_POINT];
    /// <summary>y: the animated spacing between fillings; x: a constant sideways step per filling.</summary>
    public Vector3 space = new(0f, BurgerItemFill.NORMAL_SIZE, 0f);
    /// <summary>Follow rate of the stack points and of the ground snap, per second.</summary>
    public float pointSpeed = 25f;
    /// <summary>Extra follow rate by place in the stack, over 0 (bottom) to 40 (top).</summary>
    public AnimationCurve deltaSpeed = BurgerCurves.DeltaSpeed;
    public AnimationCurve pingpongCurve = BurgerCurves.StackPingpong;
    public AnimationCurve jumpScaleCurve = BurgerCurves.StackJump;
    /// <summary>Height over the ground through a jump.</summary>
    public AnimationCurve jumpCurve = BurgerCurves.JumpHeight;
    public AnimationCurve hurtCurve = BurgerCurves.StackHurt;
    public AnimationCurve idleCurve = BurgerCurves.Idle;
    public Prefab? addItemVFX;
    public Prefab? despawnVFX;
    public PriceData decorPrice = new();
    /// <summary>The hit listeners of every piece of this burger.</summary>
    public Action<bool>? OnHurtAction;
    // The pieces' own hit listeners, in the order they joined. Kept in a list rather than added to
    // OnHurtAction: combining a delegate copies its whole list, once for every piece a burger takes.
    private readonly List<Action<bool>> m_PieceHurt = new(MAX_POINT + 8);
    // Room for the tallest stack there can be, so taking a piece never grows the list in play.
    public readonly List<BurgerItemFill> burgerFills = new(MAX_POINT);
    public int fillCount;
    public readonly CounterTime counterTime = new();
    /// <summary>Burning hits taken since set-up.</summary>
    public int burn;
    /// <summary>The smoothed world position.</summary>
    public Vector3 newPosition;
    /// <summary>The last ground probe's result.</summary>
    public Vector3 outPosition;

    private readonly Action m_ToNone;

    public Burger()
    {
        m_ToNone = ToNone;
    }

    public bool IsCollected => status == Status.Connected;
    public bool IsNone => status == Status.None;
    public float BurgerFillCount => burgerFills.Count;
    public List<BurgerItemFill> BurgerFills => burgerFills;
    public Vector3 TopPoint => listPoints[fillCount];

    private static bool InPlay => GameManager.Instance.IsState(GameState.GamePlay);

    // ---- set-up ---------------------------------------------------------------------------------

    public override void OnInit()
    {
        OnHurtAction = null;
        m_PieceHurt.Clear();
        state = State.None;
        status = Status.None;
        burn = 0;
        var pos = tf.Position;
        burgerTop = SimplePool.Spawn<BurgerTop>(burgerTopPrefab, pos, Quaternion.Identity);
        burgerBottom = SimplePool.Spawn<BurgerBot>(burgerBotPrefab, pos, Quaternion.Identity);
        if (burgerTop != null) ListenToHurt(burgerTop.OnHurtAction);
        if (burgerBottom != null) ListenToHurt(burgerBottom.OnHurtAction);
        burgerFills.Clear();
        fillCount = 0;
    }

    // ---- every frame ------------------------------------------------------------------------------

    // After the column and the stations have moved the burger this frame.
    public void LateUpdate()
    {
        counterTime.CounterExecute();
        var r = World.Time.DeltaTime * SPACE_RATE;
        var target = state switch
        {
            State.PingPong => pingpongCurve.Evaluate(counterTime.m_Time),
            State.Jump => jumpScaleCurve.Evaluate(counterTime.m_Time),
            State.Hurt => hurtCurve.Evaluate(counterTime.m_Time),
            _ => BurgerItemFill.NORMAL_SIZE,
        };
        space.Y = MathX.Lerp(space.Y, target, r);
        BurgerUpdate();
    }

    /// <summary>Moves the stack points after the burger and lays every piece on its point.</summary>
    public void BurgerUpdate()
    {
        var dt = World.Time.DeltaTime;
        var p = tf.Position;
        var n = fillCount;
        listPoints[0] = MathX.Lerp(listPoints[0], p + BASE_OFFSET, dt * pointSpeed);
        for (var i = 1; i <= n && i < MAX_POINT; i++)
        {
            var k = MathX.Clamp01(dt * (pointSpeed + deltaSpeed.Evaluate(Ultities.GetValue(i, 0f, n, 0f, DELTA_SPEED_SPAN))));
            var prev = listPoints[i - 1];
            var cur = listPoints[i];
            cur.X = MathX.LerpUnclamped(cur.X, prev.X + space.X, k);
            cur.Y = MathX.LerpUnclamped(cur.Y, prev.Y + space.Y + POINT_GAP, k);
            cur.Z = prev.Z;
            listPoints[i] = cur;
        }

        var xzMemo = default(CurveMemo);
        var yMemo = default(CurveMemo);
        for (var j = 0; j < n; j++)
        {
            var fill = burgerFills[j];
            if (fill == null) continue;
            var point = listPoints[j];
            fill.tf.SetPositionAndRotation(point, UpAlong(point - p + Vector3.UnitY));
            fill.SetSize(space.Y, ref xzMemo, ref yMemo);
        }

        if (burgerBottom != null) burgerBottom.tf.Position = listPoints[0] + BOTTOM_OFFSET;
        if (burgerTop != null)
        {
            var m = n > 0 ? n - 1 : 0;
            var point = listPoints[m];
            var rot = n > 0 ? UpAlong(point - p + Vector3.UnitY) : Quaternion.Identity;
            burgerTop.tf.SetPositionAndRotation(point + TOP_OFFSET, rot);
            burgerTop.SetSize(space.Y);
        }
    }

    /// <summary>The turn that takes world up onto <paramref name="direction"/>.</summary>
    public static Quaternion UpAlong(Vector3 direction)
    {
        var length = direction.Length();
        if (length < 1e-6f) return Quaternion.Identity;
        var d = direction / length;
        var dot = d.Y;
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        // Half-way quaternion: axis up × d, scalar 1 + up · d, normalised.
        var axis = Vector3.Cross(Vector3.UnitY, d);
        return Quaternion.Normalize(new Quaternion(axis.X, axis.Y, axis.Z, 1f + dot));
    }

    // ---- ground -----------------------------------------------------------------------------------

    /// <summary>
    /// Looks for the ground under <paramref name="position"/>. The burger rests 1 unit above it, which is
    /// what <paramref name="hitPoint"/> gives; with no ground it gives height 0.
    /// </summary>
    public bool IsGrounded(Vector3 position, out Vector3 hitPoint)
    {
        var raycaster = World.Raycaster;
        if (raycaster != null
            && raycaster.Raycast(position + Vector3.UnitY * Constant.HIGH, -Vector3.UnitY, Constant.RANGE, groundLayer, out var hit))
        {
            hitPoint = new Vector3(position.X, hit.Point.Y + 1f, position.Z);
            return true;
        }
        hitPoint = new Vector3(position.X, 0f, position.Z);
        return false;
    }

    /// <summary>Places the burger at <paramref name="pos"/>, its height eased onto the ground or carried by a jump.</summary>
    public void SetPoint(Vector3 pos)
    {
        var grounded = IsGrounded(pos, out outPosition);
        float y;
        if (grounded && state != State.Jump)
            y = MathX.Lerp(newPosition.Y, outPosition.Y, World.Time.DeltaTime * pointSpeed);
        else
            y = jumpCurve.Evaluate(counterTime.m_Time) + outPosition.Y;
        newPosition = new Vector3(pos.X, y, pos.Z);
        tf.Position = newPosition;
    }

    /// <summary>On its resting height (within 0.1) over the ground beneath it; burgers in the air take nothing.</summary>
    public bool IsCanAddItem()
    {
        var pos = tf.Position;
        IsGrounded(pos, out var rest);
        return MathF.Abs(pos.Y - rest.Y) < 0.1f;
    }

    // ---- taking things ------------------------------------------------------------------------------

    /// <summary>Adds a filling of <paramref name="type"/> on top of the stack.</summary>
    public void ItemAdd(BurgerItemType type)
    {
        if (fillCount >= MAX_POINT - 1)
        {
            // The stack points end here; a taller burger would have nowhere to put the next piece.
            World.Log.Info("Burger " + Name + " : FULL, " + type + " not added");
            return;
        }
        var fill = PoolControler.Instance.Burger(type, TopPoint, Quaternion.Identity);
        if (fill == null)
        {
            World.Log.Info("BurgerItem Error " + type + " : IS EMPTY!!!");
            return;
        }
        ListenToHurt(fill.OnHurtAction);
        fill.ScalePingpong();
        fill.OnRandomDirect();
        burgerTop?.ScalePingPong();
        burgerFills.Add(fill);
        fillCount = burgerFills.Count;
        counterTime.CounterStart(null, m_ToNone, PINGPONG_TIME);
        state = State.PingPong;
        if (addItemVFX != null) ParticlePool.Play(addItemVFX, fill.tf.Position, Quaternion.Identity, BurgerArt.PieceColor(type));
        SoundManager.Instance.PlayFx(FxID.CollectItem);
    }

    private void ListenToHurt(Action<bool>? listener)
    {
        if (listener != null) m_PieceHurt.Add(listener);
    }

    public void AddDecor(DecorItem item)
    {
        if (burgerTop == null) return;
        burgerTop.AddDecor(item);
        if (burgerTop.decorItem != null) ListenToHurt(burgerTop.decorItem.OnHurtAction);
        burgerTop.ScalePingPong();
        counterTime.CounterStart(null, m_ToNone, PINGPONG_TIME);
        state = State.PingPong;
        if (addItemVFX != null) ParticlePool.Play(addItemVFX, burgerTop.tf.Position + Vector3.UnitY, Quaternion.Identity);
    }

    // ---- obstacles ----------------------------------------------------------------------------------

    public void Jump()
    {
        if (!InPlay) return;
        counterTime.CounterStart(null, m_ToNone, JUMP_TIME);
        state = State.Jump;
        SoundManager.Instance.PlayFx(FxID.Jump);
    }

    /// <summary>A hit: every piece flashes and the stack squashes. Burning hits are counted even outside play.</summary>
    public void Hurt(bool isBurn)
    {
        if (isBurn) burn++;
        if (!InPlay) return;
        OnHurtAction?.Invoke(isBurn);
        var listeners = m_PieceHurt.Count; // pieces that join during the call hear the next hit
        for (var i = 0; i < listeners; i++) m_PieceHurt[i](isBurn);
        counterTime.CounterStart(null, m_ToNone, HURT_TIME);
        state = State.Hurt;
        SoundManager.Instance.PlayFx(FxID.Hurt);
    }

    /// <summary>Flattened: the burger leaves the column and goes back to its pool.</summary>
    public void Flat(bool isHammer)
    {
        if (!InPlay) return;
        Player.Instance?.BurgerRemove(this);
        SoundManager.Instance.PlayFx(isHammer ? FxID.Hammer : FxID.Flat);
        if (despawnVFX != null) ParticlePool.Play(despawnVFX, tf.Position, Quaternion.Identity);
        Despawn();
    }

    /// <summary>Cut in two: the burger leaves the column and goes back to its pool.</summary>
    public void CutOff()
    {
        if (!InPlay) return;
        Player.Instance?.BurgerRemove(this);
        SoundManager.Instance.PlayFx(FxID.Cut);
        if (despawnVFX != null) ParticlePool.Play(despawnVFX, tf.Position, Quaternion.Identity);
        Despawn();
    }

    /// <summary>Knocked out of the column for good; it stays where it is and the caller decides its fate.</summary>
    public void Lost()
    {
        if (!InPlay) return;
        status = Status.Lost;
        Player.Instance?.BurgerRemove(this);
    }

    public void Collected()
    {
        Player.Instance?.BurgerAdd(this);
        status = Status.Connected;
    }

    /// <summary>Back to the pool with every piece; the filling list is kept until the next set-up.</summary>
    public void Despawn()
    {
        SimplePool.Despawn(this);
        for (var i = 0; i < burgerFills.Count; i++) burgerFills[i]?.Despawn();
        burgerTop?.Despawn();
        burgerBottom?.Despawn();
    }

    /// <summary>Returns every piece at or below world height <paramref name="y"/>, top filling first, then the buns.</summary>
    public void DespawnFromHeight(float y)
    {
        for (var i = burgerFills.Count - 1; i >= 0; i--)
        {
            var fill = burgerFills[i];
            if (fill != null && fill.tf.Position.Y <= y) fill.Despawn();
        }
        if (burgerTop != null && burgerTop.tf.Position.Y <= y) burgerTop.Despawn();
        if (burgerBottom != null && burgerBottom.tf.Position.Y <= y) burgerBottom.Despawn();
    }

    // ---- what the burger is worth ---------------------------------------------------------------------

    public int GetRotten()
    {
        var count = 0;
        for (var i = 0; i < burgerFills.Count; i++)
            if (burgerFills[i] != null && rotten.Contains(burgerFills[i].burgerType)) count++;
        return count;
    }

    public int GetShit()
    {
        var count = 0;
        for (var i = 0; i < burgerFills.Count; i++)
            if (burgerFills[i] != null && burgerFills[i].burgerType == BurgerItemType.Shit) count++;
        return count;
    }

    public bool IsSpicy()
    {
        var count = 0;
        for (var i = 0; i < burgerFills.Count; i++)
        {
            var fill = burgerFills[i];
            if (fill != null && (fill.burgerType == BurgerItemType.SpicyChili || fill.burgerType == BurgerItemType.Chilie)) count++;
        }
        return count >= 4;
    }

    public BurgerState GetBurgerState()
    {
        if (GetRotten() > 3) return BurgerState.Roten;
        if (GetShit() > 3) return BurgerState.Shit;
        if (burn > 3 || IsSpicy()) return BurgerState.Spicy;
        return BurgerState.Good;
    }

    /// <summary>
    /// The burger's cash: base price, plus the filling price per counted filling less one per stone, plus
    /// the decoration's price, halved. In the rotten theme rotten fillings count double and the rest half.
    /// </summary>
    public int GetCoin()
    {
        var fills = burgerFills.Count;
        int counted;
        switch (LevelManager.Instance.GetGameMode())
        {
            case GameMode.Burger:
            case GameMode.Candy:
            case GameMode.Sandwich:
                counted = fills - GetRotten();
                break;
            case GameMode.Rotten:
                counted = 2 * GetRotten() + fills / 2;
                break;
            default:
                return 0;
        }
        var decor = burgerTop != null ? decorPrice.GetPrice(burgerTop.decorItemType) : 0;
        var price = decorPrice.burgerPrice + decorPrice.burgerFillPrice * (counted - GetShit()) + decor;
        return price / 2;
    }

    // ---- emoji and state ----------------------------------------------------------------------------

    public void BurgerEmoji(EmojiState state) => burgerTop?.SetEmoji(state);

    /// <summary>Smiles until the third burning hit, then cries; shows the face and returns it.</summary>
    public EmojiState BurgerEmoji()
    {
        var face = burn < 3 ? EmojiState.Smile : EmojiState.Cry;
        BurgerEmoji(face);
        return face;
    }

    public void ChangeState(State state) => this.state = state;
    public bool IsState(State state) => this.state == state;

    private void ToNone() => state = State.None;

    // ---- pick-up by touch ---------------------------------------------------------------------------

    /// <summary>A free burger joins the column when a burger of the column, or the column itself, touches it.</summary>
    public void OnTriggerEnter(Collider other)
    {
        if (!InPlay || !IsNone) return;
        var go = other.GameObject;
        if (go.CompareTag(Constant.TAG_BURGER))
        {
            var burger = Cache.GetBurger(go);
            if (burger != null && burger.IsCollected) Collected();
        }
        else if (go.CompareTag(Constant.TAG_PLAYER))
        {
            Collected();
        }
    }
}
