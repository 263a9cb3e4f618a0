using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The gameplay screen. Holding a finger anywhere on it makes the column run (the held time ramps the
/// speed through <see cref="Control.Run"/>); the finger's horizontal place on the screen is where the lead
/// goes, ±370 canvas units either side of the centre mapping onto ±4 local units. Steering is absolute:
/// the lead heads for the point under the finger, not by how far the finger moved.
///
/// This class holds the steering and the burger counts the rest of the game reads (<see cref="burgerAmount"/>,
/// <see cref="midBurger"/>, <see cref="IsVictory"/>); the burger meter and the ingredient tally of the HUD
/// come with the screens work.
/// </summary>
public sealed class Canvas_GamePlay : UICanvas, IUpdatable
{
    /// <summary>The lead's sideways range in local units, each side of the centre.</summary>
    public const float PLAYER_CONTROL_RANGE = 4.0f;
    /// <summary>The finger's sideways range in canvas units, each side of the centre.</summary>
    public const float PLAYER_CONTROL_UI_RANGE = 370.0f;
    /// <summary>Per-second rate at which the lead closes on its target.</summary>
    public const float PLAYER_SPEED = 30.0f;

    /// <summary>The rectangle finger positions are measured in.</summary>
    public RectTransform? parent;
    /// <summary>The handle that sits under the finger.</summary>
    public RectTransform? control;

    public Vector2 canvasPoint;
    public Control? moveControl;
    public Vector3 playerLocalPoint;
    public bool active;
    /// <summary>A press is being accepted: from opening until the first release, then again once the touch area reports a new press.</summary>
    public bool invalid;
    /// <summary>Held seconds since the screen opened; drives the speed ramp.</summary>
    public float timerProgress;

    public int maxBurger, midBurger, highBurger;
    /// <summary>The latest burger count the column reported.</summary>
    public int amount;
    /// <summary>The column's count at the finish, written by its summary.</summary>
    public int burgerAmount;

    /// <summary>The column that reached the finish holds more than half of the level's burgers.</summary>
    public bool IsVictory => midBurger < burgerAmount;

    // Finger positions are measured through this screen's rectangles: it fades in without scaling, so
    // steering is exact from the first frame.
    protected override float HiddenScale => 1f;

    protected override void Awake()
    {
        base.Awake();
        active = false;
    }

    public override void Setup()
    {
        base.Setup();
        moveControl = World.FindObjectOfType<Control>();
    }

    public override void Open()
    {
        base.Open();
        timerProgress = 0f;
        active = true;
        invalid = true;
        InitCount();
    }

    /// <summary>
    /// The level's burger total and its two thresholds (half, and four fifths), by integer division: 12
    /// burgers give 6 and 8. The queue finish is won with more than half. The meter that shows them comes
    /// with the rest of the HUD.
    /// </summary>
    public void InitCount()
    {
        var n = LevelManager.HasInstance ? LevelManager.Instance.burgerCount : 0;
        maxBurger = n;
        midBurger = n / 2;
        highBurger = n / 5 * 4;
        amount = 0;
    }

    /// <summary>Steering ends at the finish; the lead drifts back to the centre.</summary>
    public void TheEndControl()
    {
        active = false;
        ShowHandle(false);
    }

    /// <summary>The touch area reports a press that starts on it.</summary>
    public void Invalid() => invalid = true;

    public void SetBurgerCount(int amount) => this.amount = amount;

    public void SetBurgerAmount(int amount) => burgerAmount = amount;

    public void Update()
    {
        // Once closed the screen no longer steers, even while its picture fades.
        if (IsClosing) return;
        var input = World.Input;
        var dt = World.Time.DeltaTime;
        if (!active)
        {
            if (moveControl != null)
                moveControl.childPosition = MathX.Lerp(moveControl.childPosition, Vector3.Zero, dt * PLAYER_SPEED);
        }
        else if (invalid && input.PointerHeld)
        {
            timerProgress += dt;
            moveControl?.Run(timerProgress);
            UpdateBurgerControl();
        }
        if (input.PointerUp)
        {
            invalid = false;
            ShowHandle(false);
        }
    }

    /// <summary>Moves the handle under the finger and draws the lead toward the matching local x.</summary>
    public void UpdateBurgerControl()
    {
        if (parent == null) return;
        canvasPoint = parent.ScreenToLocal(World.Input.PointerPosition);
        var x = MathX.Clamp(canvasPoint.X, -PLAYER_CONTROL_UI_RANGE, PLAYER_CONTROL_UI_RANGE);
        if (control != null)
        {
            control.AnchoredPosition = new Vector2(x, canvasPoint.Y);
            ShowHandle(true);
        }
        playerLocalPoint.X = x / PLAYER_CONTROL_UI_RANGE * PLAYER_CONTROL_RANGE;
        if (moveControl != null)
            moveControl.childPosition = MathX.Lerp(moveControl.childPosition, playerLocalPoint, World.Time.DeltaTime * PLAYER_SPEED);
    }

    private void ShowHandle(bool show)
    {
        if (control != null && control.GameObject.ActiveSelf != show) control.GameObject.SetActive(show);
    }

    /// <summary>The full-screen touch area: a press that starts on it is passed to its listeners.</summary>
    public sealed class TouchArea : Component, IPointerDownHandler
    {
        public UIEvent OnPress { get; } = new();

        public void OnPointerDown(PointerEventData data) => OnPress.Invoke();
    }
}
