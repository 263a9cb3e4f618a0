using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// The top bun. Its visible model (<see cref="child"/>) hops when the burger takes something and
/// stretches with the stack; it can wear one decoration and carries the burger's emoji bubble.
/// </summary>
public sealed class BurgerTop : BurgerItem
{
    /// <summary>How long a hop lasts.</summary>
    public const float PINGPONG_TIME = 0.3f;

    /// <summary>The visible model; the piece itself stays where the burger puts it.</summary>
    public Transform? child;
    /// <summary>Height of the hop over its time.</summary>
    public AnimationCurve pingpongCurve = BurgerCurves.TopHop;
    public AnimationCurve scaleYCurve = BurgerCurves.FillScaleY;
    public AnimationCurve scaleXZCurve = BurgerCurves.FillScaleXZ;
    public Vector3 scale = Vector3.One;
    public readonly CounterTime counterTime = new();

    /// <summary>Decoration templates indexed by <see cref="DecorItem"/> value, <see cref="DecorItem.Fork"/> to <see cref="DecorItem.TopHat"/>.</summary>
    public Prefab?[] decorItems = new Prefab?[(int)DecorItem.None];
    /// <summary>The decoration the top wears now, if any.</summary>
    public BurgerItem? decorItem;
    /// <summary>The latest decoration given; the burger's price reads it.</summary>
    public DecorItem decorItemType = DecorItem.None;
    /// <summary>Where a decoration sits on the model.</summary>
    public Vector3 decorOffset = new(0f, 0.45f, 0f);

    public GameObject?[] skins = new GameObject?[4];
    public int index = -1;
    public int burn;
    public ParticleSystem?[] burnVFXs = new ParticleSystem?[3];
    /// <summary>The bubble above this burger.</summary>
    public BurgerEmoji? emoji;

    private readonly Action<bool> m_OnHurt;

    public BurgerTop()
    {
        m_OnHurt = OnHurt;
    }

    protected override void Awake()
    {
        base.Awake();
        OnHurtAction += m_OnHurt;
        // A decoration joins the model's children when it is put on.
        var holder = child ?? tf;
        holder.EnsureChildCapacity(holder.ChildCount + 1);
    }

    protected override void OnEnable()
    {
        state = State.Normal;
        decorItemType = DecorItem.None;
        index = ShowThemeSkin(skins, index);
        if (emoji.IsAlive()) emoji!.Stop();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Back to its pool; it waits hidden under this top until a top takes it again.
        if (decorItem.IsAlive()) SimplePool.Despawn(decorItem);
        decorItem = null;
        burn = 0;
    }

    public void ScalePingPong() => counterTime.CounterStart(null, null, PINGPONG_TIME);

    /// <summary>Called by the burger every frame with the stack's spacing.</summary>
    public void SetSize(float size)
    {
        counterTime.CounterExecute();
        var model = child ?? tf;
        if (child != null) child.LocalPosition = Vector3.UnitY * pingpongCurve.Evaluate(counterTime.m_Time);
        if (state == State.Flat) scale = FLAT_SIZE;
        else
        {
            var xz = scaleXZCurve.Evaluate(size);
            scale = new Vector3(xz, scaleYCurve.Evaluate(size), xz);
        }
        model.LocalScale = scale;
    }

    /// <summary>
    /// Records the decoration for the price. A top without one yet puts it on, shows its delight (or
    /// dismay, for a fork) and plays the matching sound; a decorated top keeps what it wears.
    /// </summary>
    public void AddDecor(DecorItem item)
    {
        decorItemType = item;
        if (decorItem.IsAlive() && decorItem!.GameObject.ActiveSelf) return;
        decorItem = null;
        var i = (int)item;
        var template = i >= 0 && i < decorItems.Length ? decorItems[i] : null;
        if (template == null) return;
        var piece = SimplePool.Spawn<BurgerItem>(template);
        if (piece == null) return;
        var parent = child ?? tf;
        if (piece.Transform.Parent != parent) piece.Transform.SetParent(parent, false);
        piece.Transform.LocalPosition = decorOffset;
        piece.Transform.LocalRotation = Quaternion.Identity;
        decorItem = piece;
        var fork = item == DecorItem.Fork;
        SetEmoji(fork ? BurgerEmoji.State.Cry : BurgerEmoji.State.Heart);
        SoundManager.Instance.PlayFx(fork ? FxID.Fork : FxID.NewDecor);
    }

    public void SetEmoji(BurgerEmoji.State state)
    {
        if (emoji.IsAlive()) emoji!.SetEmoji(state);
    }

    public void Flat()
    {
        state = State.Flat;
        SetEmoji(BurgerEmoji.State.Surprise);
    }

    public override void OnCut()
    {
        base.OnCut();
        if (decorItem.IsAlive()) decorItem!.OnCut();
        SetEmoji(BurgerEmoji.State.Cry);
    }

    public void OnHurt(bool isBurn)
    {
        if (isBurn) burn = BurnStep(burnVFXs, burn);
    }
}
