using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Makes a burger piece flash red through its emission colour for <see cref="duration"/> seconds after
/// every hit; a hit during a flash starts it over. Each renderer flashes on its own material copy,
/// and the shared materials come back when the flash is over, unless the piece is being shown cut
/// (<see cref="CutOff"/>), whose copies carry the cut: then only the emission colours are put back.
/// The flash steps once per frame from the frame after the hit, driven by the piece's own update
/// rather than a routine: hits come by the hundred in a big column, and a routine per hit is garbage.
/// </summary>
public sealed class HitEffect : Component, IUpdatable
{
    public const string EMISSION = "_EMISSION";
    public const string EMISSION_COLOR = "_EmissionColor";

    /// <summary>The renderers that flash; <see cref="CutOff"/> uses the same list.</summary>
    public List<MeshRenderer> rends = new();
    /// <summary>Flash strength over the flash's time.</summary>
    public CurveData? curve = CurveData.HitFlash;
    /// <summary>Kept for the designers' slider; the curve alone sets the strength.</summary>
    public float intensity = 1f;
    public float duration = 0.5f;
    public int rendsCount;
    public readonly List<Material?> shareMaterial = new();
    public readonly List<Color> baseEmission = new();
    /// <summary>Seconds since the last hit; 100 while idle.</summary>
    public float time = 100f;
    public CutOff? cutOff;

    private readonly Action<bool> m_Play;
    private bool m_Flashing;
    private int m_SteppedFrame = -1;

    public HitEffect()
    {
        m_Play = Play;
    }

    public bool IsFlashing => time < duration;

    protected override void Awake()
    {
        rendsCount = rends.Count;
        if (rendsCount > 0)
        {
            for (var i = 0; i < rendsCount; i++)
            {
                var r = rends[i];
                var material = r?.SharedMaterial;
                shareMaterial.Add(material);
                baseEmission.Add(material?.GetColor(EMISSION_COLOR) ?? Color.Clear);
                // The copy a flash draws with is made now, as the piece is made (a pool makes it at level
                // start), and put aside at once: the renderer keeps it for the first hit.
                if (r != null && material != null)
                {
                    // Given the flash's keyword and colour once, so its tables have room for them later.
                    var copy = r.Material;
                    copy?.EnableKeyword(EMISSION);
                    copy?.SetColor(EMISSION_COLOR, Color.Clear);
                    r.SharedMaterial = material;
                }
            }
            var item = GetComponent<BurgerItem>();
            if (item != null) item.OnHurtAction += m_Play;
        }
        cutOff = GetComponent<CutOff>();
    }

    /// <summary>Every renderer gets its shared material back, dropping its copy; no flash runs.</summary>
    protected override void OnEnable()
    {
        for (var i = 0; i < rendsCount; i++)
        {
            var r = rends[i];
            if (r.IsAlive()) r.SharedMaterial = shareMaterial[i];
        }
        time = 100f;
        m_Flashing = false;
    }

    // Disabling ends a flash where it stands, as it would end a routine.
    protected override void OnDisable() => m_Flashing = false;

    /// <summary>Starts a flash, or starts the running one over; a burning hit flashes the same.</summary>
    public void Play(bool isBurn)
    {
        for (var i = 0; i < rendsCount; i++)
        {
            var r = rends[i];
            if (r.IsAlive()) r.Material?.EnableKeyword(EMISSION);
        }
        var running = time < duration;
        time = 0f;
        if (running || !IsActiveAndEnabled) return;
        m_Flashing = true;
        WakeUpdates();
        FlashStep();
    }

    public void Update()
    {
        // Out of the frame walk between flashes: a big column holds some 1 600 pieces.
        if (!m_Flashing) { SleepUpdates(); return; }
        if (m_SteppedFrame != World.Time.FrameCount) FlashStep();
    }

    /// <summary>One frame of the flash: brighter or dimmer by the curve, or, once it has run its time, the end.</summary>
    private void FlashStep()
    {
        m_SteppedFrame = World.Time.FrameCount;
        if (time <= duration)
        {
            time += World.Time.DeltaTime;
            var k = curve?.Evaluate(time) ?? 1f;
            var red = new Color(k, 0f, 0f, k);
            for (var i = 0; i < rendsCount; i++)
            {
                var r = rends[i];
                if (r.IsAlive() && r.GameObject.ActiveInHierarchy) r.Material?.SetColor(EMISSION_COLOR, red);
            }
            return;
        }
        m_Flashing = false;
        if (cutOff == null || !cutOff.Enabled)
        {
            OnEnable();
            return;
        }
        for (var i = 0; i < rendsCount; i++)
        {
            var r = rends[i];
            if (r.IsAlive() && r.GameObject.ActiveInHierarchy) r.Material?.SetColor(EMISSION_COLOR, baseEmission[i]);
        }
    }
}
