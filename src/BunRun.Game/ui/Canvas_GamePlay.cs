using System.Collections;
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
/// On a desktop the arrow keys and Space stand in for the finger: holding any of them counts as a held
/// finger (the column runs), and Left / Right slide the lead's target sideways at <see cref="KEY_STEER_SPEED"/>
/// local units a second within the same ±4 range. A held mouse button wins over the keys.
///
/// In queue levels a meter on the left fills with the column's burgers, marking half and four fifths of the
/// level's total, with a warning light while the column holds too few to win. In stack levels the meter
/// stays hidden; at the finish a tally at the top counts up the pieces of each ingredient the column carried,
/// the harmful ones in red.
/// </summary>
public sealed class Canvas_GamePlay : UICanvas, IUpdatable
{
    /// <summary>The lead's sideways range in local units, each side of the centre.</summary>
    public const float PLAYER_CONTROL_RANGE = 4.0f;
    /// <summary>The finger's sideways range in canvas units, each side of the centre.</summary>
    public const float PLAYER_CONTROL_UI_RANGE = 370.0f;
    /// <summary>Per-second rate at which the lead closes on its target.</summary>
    public const float PLAYER_SPEED = 30.0f;
    /// <summary>Local units a second the lead's target slides while an arrow key is held.</summary>
    public const float KEY_STEER_SPEED = 9.0f;
    /// <summary>Meter marker heights (anchored y) at an empty and a full meter.</summary>
    public const float METER_BOTTOM = -223f, METER_HEIGHT = 429f;
    /// <summary>Per-second easing factor of the meter's fill toward the column's count.</summary>
    public const float FILL_EASE = 5f;

    private static readonly WaitForSeconds TallyDelay = new(2.8f);
    private static readonly WaitForSeconds TallyStep = new(0.25f);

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

    /// <summary>The burger meter, shown only in queue levels.</summary>
    public GameObject? burgerCount;
    public Image? fill;
    public RectTransform? midRect, highRect;
    public LegacyAnimation? midAnim, highAnim;
    /// <summary>Plays while the column holds too few burgers to win.</summary>
    public LegacyAnimation? warningLight;
    public GameObject? itemCollectContent;
    /// <summary>The tally slots, in display order.</summary>
    public readonly List<UIItemCollect> itemCollects = new();
    public BurgerItemData? itemData;
    public Color redColor = Color.Hex("#FF3B30");

    /// <summary>The count the meter shows, eased toward <see cref="amount"/>.</summary>
    public float burgerFill;
    public bool isRunning;
    public bool activeMidBurger, activeHighBurger;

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
        keyTarget = 0f;
        BurgerCountActive(GameManager.HasInstance && GameManager.Instance.IsGamePlay(GamePlay.Queue));
        StopTally();
        if (itemCollectContent != null) itemCollectContent.SetActive(false);
        InitCount();
    }

    /// <summary>
    /// The level's burger total and its two thresholds (half, and four fifths), by integer division: 12
    /// burgers give 6 and 8. The queue finish is won with more than half. The markers sit where the meter
    /// reads each threshold; the meter starts empty with both marks unplayed.
    /// </summary>
    public void InitCount()
    {
        var n = LevelManager.HasInstance ? LevelManager.Instance.burgerCount : 0;
        maxBurger = n;
        midBurger = n / 2;
        highBurger = n / 5 * 4;
        PlaceMarker(midRect, midBurger);
        PlaceMarker(highRect, highBurger);
        if (fill != null) fill.FillAmount = 0f;
        StopEase();
        burgerFill = 0f;
        activeMidBurger = false;
        activeHighBurger = false;
        amount = 0;
    }

    /// <summary>The anchored height at which the meter reads <paramref name="count"/> of the level's burgers.</summary>
    public float MarkerY(int count) => maxBurger > 0 ? METER_HEIGHT / maxBurger * count + METER_BOTTOM : METER_BOTTOM;

    private void PlaceMarker(RectTransform? marker, int count)
    {
        if (marker == null) return;
        marker.AnchoredPosition = new Vector2(marker.AnchoredPosition.X, MarkerY(count));
    }

    /// <summary>Steering ends at the finish; the lead drifts back to the centre. A stack level's tally follows.</summary>
    public void TheEndControl()
    {
        active = false;
        ShowHandle(false);
        BurgerCountActive(false);
        if (GameManager.HasInstance && GameManager.Instance.IsGamePlay(GamePlay.Stack)) BurgerCollectActive();
    }

    /// <summary>The touch area reports a press that starts on it.</summary>
    public void Invalid() => invalid = true;

    public void SetBurgerCount(int amount)
    {
        this.amount = amount;
        if (!isRunning && IsActiveAndEnabled)
        {
            isRunning = true;
            m_Easing = true;
            EaseStep(resumed: false);
        }
        if (amount <= midBurger) PlayWarning();
        else StopWarning();
    }

    public void SetBurgerAmount(int amount) => burgerAmount = amount;

    public void BurgerCountActive(bool show)
    {
        if (burgerCount != null && burgerCount.ActiveSelf != show) burgerCount.SetActive(show);
    }

    private void PlayWarning()
    {
        if (warningLight == null || warningLight.IsPlaying) return;
        warningLight.GameObject.SetActive(true);
        warningLight.Play();
    }

    private void StopWarning()
    {
        if (warningLight == null) return;
        warningLight.Stop();
        warningLight.GameObject.SetActive(false);
    }

    // The fill's ease steps once a frame from the screen's own update: burgers join and leave all
    // through a level, and a routine for each would be garbage. A disabled screen stops it, as it
    // would stop a routine, and leaves isRunning set until the next StopEase.
    private bool m_Easing;
    private int m_EasedFrame = -1;
    private Routine? m_Tally;

    private void StopEase()
    {
        m_Easing = false;
        isRunning = false;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_Easing = false;
    }

    /// <summary>
    /// Eases the shown count toward the column's count, up or down, and plays each threshold's mark the first
    /// time the shown count reaches it in the level (one mark a frame at most). It rests within 0.1 of the count.
    /// </summary>
    private void EaseStep(bool resumed)
    {
        m_EasedFrame = World.Time.FrameCount;
        if (resumed)
        {
            if (!activeMidBurger && burgerFill >= midBurger)
            {
                activeMidBurger = true;
                midAnim?.Play();
            }
            else if (!activeHighBurger && burgerFill >= highBurger)
            {
                activeHighBurger = true;
                highAnim?.Play();
            }
        }
        if (MathF.Abs(amount - burgerFill) > 0.1f)
        {
            burgerFill = MathX.Lerp(burgerFill, amount, MathX.Clamp(FILL_EASE * World.Time.DeltaTime, 0f, 1f));
            if (fill != null && maxBurger > 0) fill.FillAmount = burgerFill / maxBurger;
            return;
        }
        isRunning = false;
        m_Easing = false;
    }

    /// <summary>Hides every tally slot and counts up the column's pieces by kind, in the order they were first met.</summary>
    public void BurgerCollectActive()
    {
        for (var i = 0; i < itemCollects.Count; i++) itemCollects[i].SetActive(false);
        StopTally();
        var items = Player.Instance?.GetItemAmount();
        if (items != null && IsActiveAndEnabled) m_Tally = StartRoutine(IETally(items));
    }

    private void StopTally()
    {
        if (m_Tally != null) StopRoutine(m_Tally);
        m_Tally = null;
    }

    private IEnumerator IETally(OrderedDictionary<BurgerItemType, int> items)
    {
        yield return TallyDelay;
        var finish = World.FindObjectOfType<Finish_3>();
        var state = finish != null ? finish.BurgerState : BurgerState.Good;
        var mode = LevelManager.HasInstance ? LevelManager.Instance.GetGameMode() : GameMode.Burger;
        var data = itemData ?? (PoolControler.HasInstance ? PoolControler.Instance.burgerItemData : null);
        var shown = Math.Min(items.Count, itemCollects.Count);
        // A column that carried nothing but buns has nothing to tally: no empty panel.
        if (shown == 0)
        {
            m_Tally = null;
            yield break;
        }
        LayoutTally(shown);
        if (itemCollectContent != null) itemCollectContent.SetActive(true);
        yield return TallyStep;
        var slot = 0;
        foreach (var (type, count) in items)
        {
            // Kinds beyond the last slot are not shown.
            if (slot >= itemCollects.Count) break;
            itemCollects[slot++].SetItem(data?.GetSprite(type), count, CountColor(mode, state, type, redColor));
            yield return TallyStep;
        }
        m_Tally = null;
    }

    /// <summary>Slot spacing and the panel's margin around its slots, in canvas units.</summary>
    public float tallyStep = 162f, tallyMargin = 38f;

    /// <summary>The panel hugs the kinds it shows and centres them, so a short tally leaves no empty slots on one side.</summary>
    public void LayoutTally(int shown)
    {
        for (var i = 0; i < shown; i++)
        {
            var rect = itemCollects[i].GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2((i - (shown - 1) / 2f) * tallyStep, rect.AnchoredPosition.Y);
        }
        var panel = itemCollectContent?.GetComponent<RectTransform>();
        if (panel != null) panel.SizeDelta = new System.Numerics.Vector2(shown * tallyStep + tallyMargin, panel.SizeDelta.Y);
    }

    /// <summary>
    /// A tallied count is red when the kind harmed the burger: dung always, the rotten kinds when the burger
    /// ended rotten, the chillies when it ended spicy. In the rotten theme nothing counts as harmful.
    /// </summary>
    public static Color CountColor(GameMode mode, BurgerState state, BurgerItemType type, Color red)
    {
        if (mode == GameMode.Rotten) return Color.White;
        if (type == BurgerItemType.Shit) return red;
        if (state == BurgerState.Roten && Burger.rotten.Contains(type)) return red;
        if (state == BurgerState.Spicy && (type == BurgerItemType.Chilie || type == BurgerItemType.SpicyChili)) return red;
        return Color.White;
    }

    public void Update()
    {
        if (m_Easing && m_EasedFrame != World.Time.FrameCount) EaseStep(resumed: true);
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
            keyTarget = playerLocalPoint.X;
        }
        else if (KeysHeld(input))
        {
            timerProgress += dt;
            moveControl?.Run(timerProgress);
            UpdateKeyControl(input, dt);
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

    /// <summary>The lead's target while steering by keys; follows the finger while the pointer steers.</summary>
    private float keyTarget;

    private static bool KeysHeld(InputState input) => input.GetKey(Key.Left) || input.GetKey(Key.Right) || input.GetKey(Key.Space);

    /// <summary>Slides the lead's target with the arrow keys (Space alone holds it where it is) and draws the lead toward it.</summary>
    private void UpdateKeyControl(InputState input, float dt)
    {
        var dir = (input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.Left) ? 1f : 0f);
        keyTarget = MathX.Clamp(keyTarget + dir * KEY_STEER_SPEED * dt, -PLAYER_CONTROL_RANGE, PLAYER_CONTROL_RANGE);
        playerLocalPoint.X = keyTarget;
        if (moveControl != null)
            moveControl.childPosition = MathX.Lerp(moveControl.childPosition, playerLocalPoint, dt * PLAYER_SPEED);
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
