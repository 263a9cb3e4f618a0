using System.Numerics;
using BunRun.Engine;
using BunRun.Engine.UI;

namespace BunRun.Game;

/// <summary>
/// The "+N" label that pops up where a burger is cashed in. It stands at a point of the world, drawn on
/// the screen where the camera sees that point, rises a fixed step per frame and fades out over two
/// seconds, then goes back to its pool.
/// </summary>
public class CashFly : GameUnit, IUpdatable, ILateUpdatable
{
    public const float TIME_ALIVE = 2.0f;
    /// <summary>World units the label rises per frame.</summary>
    public const float RISE_STEP = 0.2f;
    public const string PATH = "UI/CashFly";
    public const float FONT_SIZE = 78f;

    public CanvasGroup? canvasGroup;
    public Text? text;
    /// <summary>Seconds left to show.</summary>
    public float time;

    private Canvas? m_Canvas;

    protected override void Awake()
    {
        m_Canvas = GetComponent<Canvas>();
    }

    /// <summary>Shows <paramref name="coin"/> and starts the label's two seconds.</summary>
    public void SetCoin(int coin)
    {
        if (text != null) text.Value = "+" + coin;
        time = TIME_ALIVE;
        if (canvasGroup != null) canvasGroup.Alpha = 1f;
        Place();
    }

    public void Update()
    {
        if (time <= 0f) return;
        time -= World.Time.DeltaTime;
        tf.Position += Vector3.UnitY * RISE_STEP;
        if (canvasGroup != null) canvasGroup.Alpha = MathX.Clamp01(time * 0.5f);
        if (time < 0f) SimplePool.Despawn(this);
    }

    // After the camera has moved this frame.
    public void LateUpdate() => Place();

    /// <summary>Puts the label on the screen over its world point; hidden while the point is behind the camera.</summary>
    private void Place()
    {
        if (text == null) return;
        var camera = Camera.Main;
        var rect = text.Rect;
        if (camera == null || m_Canvas == null)
        {
            rect.AnchoredPosition = new Vector2(-10000f, -10000f);
            return;
        }
        var screen = camera.WorldToScreenPoint(tf.Position);
        if (screen.Z <= camera.NearClip)
        {
            rect.AnchoredPosition = new Vector2(-10000f, -10000f);
            return;
        }
        rect.AnchoredPosition = new Vector2(screen.X, screen.Y) / m_Canvas.ScaleFactor;
    }

    /// <summary>The label's template, made once per world.</summary>
    public static Prefab Template(World world)
    {
        var res = world.Resources;
        var known = res.Load<Prefab>(PATH);
        if (known != null) return known;
        var template = new Prefab("CashFly", Build);
        res.Register(PATH, template);
        return template;
    }

    private static GameObject Build(World w)
    {
        var go = w.CreateObject("CashFly");
        var canvas = go.AddComponent<Canvas>();
        // Over the world, under the screens.
        canvas.SortingOrder = -1;
        var group = go.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var label = UIFactory.Text(w, "Label", go.Transform, Vector2.Zero, new Vector2(-10000f, -10000f), new Vector2(420f, 120f), "", FONT_SIZE, Color.Hex("#FFE14D"));
        label.OutlineColor = Color.Hex("#2F6B1F");
        label.OutlineWidth = 7f;
        label.ShadowOffset = new Vector2(0f, -6f);
        var fly = go.AddComponent<CashFly>();
        fly.canvasGroup = group;
        fly.text = label;
        return go;
    }
}
