using System.Collections;
using System.Numerics;
using BunRun.Engine;
using Color = BunRun.Engine.Color;

namespace BunRun.Game;

/// <summary>
/// Shows a burger piece cut in two. While enabled, every frame after all updates it hands the
/// piece's material copies a clipping plane through the piece's position, facing away from its
/// forward axis, so the cut moves and turns with the piece; the shader removes the side the normal
/// points to and paints the inside in <see cref="cutoffColor"/>. It shares the renderer list of the
/// piece's <see cref="HitEffect"/> and starts disabled, so pieces start whole.
/// </summary>
public sealed class CutOff : Component
{
    public const string _ClipPlaneNormal = "_ClipPlaneNormal";
    public const string _ClipPlanePos = "_ClipPlanePos";
    public const string _CutoffColor = "_CutoffColor";

    public Color cutoffColor = Color.White;
    public Transform tf = null!;
    public List<MeshRenderer> rends = new();
    public readonly List<Material?> shareMaterial = new();
    public readonly List<Material?> material = new();
    public int rendsCount;
    public Vector4 v4_ClipPlaneNormal = Vector4.One;
    public Vector4 v4_ClipPlanePos = Vector4.One;

    private Routine? m_Routine;

    protected override void Awake()
    {
        tf = Transform;
        var hit = GetComponent<HitEffect>();
        if (hit != null) rends = hit.rends;
        rendsCount = rends.Count;
        for (var i = 0; i < rendsCount; i++) shareMaterial.Add(rends[i]?.SharedMaterial);
        Enabled = false;
    }

    protected override void OnEnable()
    {
        material.Clear();
        for (var i = 0; i < rendsCount; i++)
        {
            var own = rends[i].IsAlive() ? rends[i].Material : null;
            own?.SetColor(_CutoffColor, cutoffColor);
            material.Add(own);
        }
        UpdatePlane();
        m_Routine = StartRoutine(IEEndOfFrame());
    }

    protected override void OnDisable()
    {
        StopRoutine(m_Routine);
        for (var i = 0; i < rendsCount; i++)
        {
            var r = rends[i];
            if (r.IsAlive()) r.SharedMaterial = shareMaterial[i];
        }
        material.Clear();
    }

    // The end-of-frame phase follows every update and late update, so the plane is where the piece was put.
    private IEnumerator IEEndOfFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            UpdatePlane();
        }
    }

    private void UpdatePlane()
    {
        var forward = tf.Forward;
        var pos = tf.Position;
        v4_ClipPlaneNormal = new Vector4(-forward, 1f);
        v4_ClipPlanePos = new Vector4(pos, 1f);
        for (var i = 0; i < material.Count; i++)
        {
            var m = material[i];
            if (m == null) continue;
            m.SetVector(_ClipPlaneNormal, v4_ClipPlaneNormal);
            m.SetVector(_ClipPlanePos, v4_ClipPlanePos);
        }
    }
}
