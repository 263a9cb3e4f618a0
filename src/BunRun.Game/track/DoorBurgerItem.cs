using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// A gate: an arch with a big picture of the ingredient it offers. The first gate of a row that anything
/// passes through fills its points further along the track with that ingredient and closes the row.
/// </summary>
public sealed class DoorBurgerItem : Component, ITriggerEnterHandler, IUpdatable
{
    /// <summary>Seconds a closing gate takes to drop its picture and fade.</summary>
    public const float CLOSE_TIME = 0.6f;

    /// <summary>The points this gate fills.</summary>
    public BurgerItemPoint[] burgerItemPoints = Array.Empty<BurgerItemPoint>();
    /// <summary>Pictures by the gate table: chili, stone, fish, shrimp, salad.</summary>
    public Mesh?[] sprites = new Mesh?[5];
    /// <summary>The picture shown on the gate.</summary>
    public MeshRenderer? icon;
    public DoorGroup? doorGroup;
    public BurgerItemType itemType;
    public bool active = true;
    /// <summary>Which of <see cref="sprites"/> the picture shows; -1 when it keeps the one it was built with.</summary>
    public int iconIndex = -1;

    /// <summary>The arch, greyed when the gate closes.</summary>
    public MeshRenderer? arch;
    public Material? closedMaterial;
    /// <summary>The arch's model while it is see-through, with the faces inside it that then show (none: it keeps its own).</summary>
    public Mesh? closedMesh;
    /// <summary>A copy of the picture that falls away when the gate closes.</summary>
    public Transform? iconDrop;

    private float _closing = -1f;
    private Vector3 _dropRest;

    protected override void Awake()
    {
        base.Awake();
        if (iconDrop != null)
        {
            _dropRest = iconDrop.LocalPosition;
            iconDrop.GameObject.SetActive(false);
        }
    }

    /// <summary>The picture that the gate table gives an ingredient, or -1 for "as built".</summary>
    public static int SpriteIndex(BurgerItemType type) => type switch
    {
        BurgerItemType.Chilie => 0,
        BurgerItemType.Shit => 1,
        BurgerItemType.FishStake => 2,
        BurgerItemType.Shrimp => 3,
        BurgerItemType.Salad => 4,
        _ => -1,
    };

    /// <summary>Authoring: joins the row above it and picks its picture.</summary>
    public void OnSetup()
    {
        doorGroup = GetComponentInParent<DoorGroup>();
        if (doorGroup == null) World.Log.Info("Door Error " + Name + " : no DoorGroup");
        else doorGroup.AddDoor(this);
        var index = SpriteIndex(itemType);
        if (index >= 0) SetIcon(index);
    }

    /// <summary>Shows picture <paramref name="index"/> of <see cref="sprites"/>.</summary>
    public void SetIcon(int index)
    {
        if (index < 0 || index >= sprites.Length || sprites[index] == null) return;
        iconIndex = index;
        if (icon != null) icon.Mesh = sprites[index];
    }

    /// <summary>Level start. In candy and rotten levels the choice does not apply: the points deal on their own.</summary>
    public void OnInit()
    {
        var mode = LevelManager.Instance.GetGameMode();
        IsRemoved = mode is GameMode.Candy or GameMode.Rotten;
        if (!IsRemoved)
        {
            for (var i = 0; i < burgerItemPoints.Length; i++)
                if (burgerItemPoints[i].IsAlive()) burgerItemPoints[i].Prepare(itemType);
            return;
        }
        for (var i = 0; i < burgerItemPoints.Length; i++)
            if (burgerItemPoints[i].IsAlive()) burgerItemPoints[i].OnInit();
        World.Destroy(GameObject);
    }

    /// <summary>Set by <see cref="OnInit"/> when the level's theme takes the gate away and its points deal their own kinds.</summary>
    public bool IsRemoved { get; private set; }

    public void Spawn()
    {
        for (var i = 0; i < burgerItemPoints.Length; i++)
            if (burgerItemPoints[i].IsAlive()) burgerItemPoints[i].OnSpawn(itemType);
    }

    public void Close()
    {
        if (!active) return;
        active = false;
        if (icon != null)
        {
            icon.GameObject.SetActive(false);
            if (iconDrop != null)
            {
                var drop = iconDrop.GameObject.GetComponent<MeshRenderer>();
                if (drop != null) drop.Mesh = icon.Mesh;
                iconDrop.LocalPosition = _dropRest;
                iconDrop.LocalScale = Vector3.One;
                iconDrop.GameObject.SetActive(true);
                _closing = 0f;
            }
        }
        if (arch != null && closedMaterial != null)
        {
            arch.SharedMaterial = closedMaterial;
            if (closedMesh != null) arch.Mesh = closedMesh;
        }
    }

    public void Update()
    {
        if (_closing < 0f || iconDrop == null) return;
        _closing += World.Time.DeltaTime;
        var k = _closing / CLOSE_TIME;
        if (k >= 1f)
        {
            iconDrop.GameObject.SetActive(false);
            _closing = -1f;
            return;
        }
        // Falls with a little tumble and shrinks away.
        iconDrop.LocalPosition = _dropRest + new Vector3(0f, -3f * k * k, 0f);
        iconDrop.LocalRotation = MathX.Euler(0f, 0f, 40f * k);
        iconDrop.LocalScale = new Vector3(1f - 0.8f * k);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!active) return;
        if (doorGroup != null) doorGroup.CloseAllDoor();
        else Close();
        Spawn();
    }
}
