using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// An ingredient point: a glowing pad with its ingredient floating above it. Every grounded burger that
/// runs through it takes a piece of <see cref="itemType"/>; the point itself is never used up.
/// </summary>
public sealed class BurgerItemPoint : Component, ITriggerEnterHandler, IUpdatable
{
    /// <summary>How fast the floating ingredient turns, degrees per second.</summary>
    public const float SPIN_SPEED = 40f;
    /// <summary>Height of the floating ingredient's bob.</summary>
    public const float BOB_HEIGHT = 0.08f;

    /// <summary>Where the ingredient's model is shown.</summary>
    public Transform? head;
    public bool isRotten;
    public bool isFixed;
    public BurgerItemType itemType;

    /// <summary>The model copy shown over the pad; not pooled.</summary>
    private GameObject? _model;
    /// <summary>A hidden copy made while the level was built, for the kind a gate will fill the point with.</summary>
    private GameObject? _ready;
    private BurgerItemType _readyType;
    private Vector3 _headRest;

    public GameObject? Model => _model;

    protected override void Awake()
    {
        base.Awake();
        if (head != null) _headRest = head.LocalPosition;
    }

    /// <summary>Level start: deals the kind by the point's flags and the level's theme, then shows it.</summary>
    public void OnInit()
    {
        var level = LevelManager.Instance;
        var mode = level.GetGameMode();
        level.DealFor(Transform.Position);
        if (isRotten) itemType = level.GetRottenItem();
        else if (!isFixed || mode is GameMode.Candy or GameMode.Rotten) itemType = level.GetItem();
        ShowItem();
    }

    /// <summary>A gate fills the point with its ingredient.</summary>
    public void OnSpawn(BurgerItemType type)
    {
        itemType = type;
        ShowItem();
    }

    /// <summary>
    /// Level start, for a point that a gate fills: builds the model of <paramref name="type"/> now, hidden,
    /// so passing the gate only shows it instead of building it in the middle of play.
    /// </summary>
    public void Prepare(BurgerItemType type)
    {
        if (_ready.IsAlive() && _readyType == type) return;
        if (_ready.IsAlive()) World.Destroy(_ready);
        _ready = Build(type);
        _readyType = type;
        _ready?.SetActive(false);
    }

    /// <summary>Authoring: one unit above the ground below.</summary>
    public void CheckGround() => TrackContact.PlaceOnGround(Transform, 1f, "BurgerPoint Error ");

    private void ShowItem()
    {
        if (_model.IsAlive()) World.Destroy(_model);
        _model = null;
        if (_ready.IsAlive() && _readyType == itemType)
        {
            _model = _ready;
            _ready = null;
            _model!.SetActive(true);
            return;
        }
        _model = Build(itemType);
    }

    private GameObject? Build(BurgerItemType type)
    {
        var template = PoolControler.Instance.burgerItemData?.GetItemInMap(type);
        if (template == null) return null;
        var model = World.Instantiate(template, head ?? Transform);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        var fill = model.GetComponent<BurgerItemFill>();
        // Every ingredient of a level lies the same way.
        if (fill?.child != null) fill.child.LocalRotation = LevelManager.DirectItem;
        return model;
    }

    public void Update()
    {
        if (head == null) return;
        // One clock for every point, so the level's ingredients keep facing the same way as they turn.
        var t = World.Time.Time;
        head.LocalRotation = MathX.Euler(0f, t * SPIN_SPEED, 0f);
        head.LocalPosition = _headRest + new Vector3(0f, BOB_HEIGHT * MathF.Sin(t * 2.5f), 0f);
    }

    public void OnTriggerEnter(Collider other)
    {
        var burger = TrackContact.InPlay(other);
        if (burger != null && burger.IsCanAddItem()) burger.ItemAdd(itemType);
    }
}
