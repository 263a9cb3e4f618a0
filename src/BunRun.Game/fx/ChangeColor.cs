using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// Recolours a flat sprite when anything enters its trigger, and takes its first colour again every
/// time it is enabled (a floor marker that lights up once stepped on, say).
/// </summary>
public sealed class ChangeColor : Component, ITriggerEnterHandler
{
    public Color baseColor = Color.White;
    public Color newColor = Color.Red;
    /// <summary>The flat renderer on the same object that shows the sprite.</summary>
    public MeshRenderer? spriteRenderer;

    protected override void Awake() => spriteRenderer ??= GetComponent<MeshRenderer>();

    protected override void OnEnable() => Paint(baseColor);

    public void OnTriggerEnter(Collider other) => Paint(newColor);

    private void Paint(Color color)
    {
        var m = spriteRenderer.IsAlive() ? spriteRenderer!.Material : null;
        if (m != null) m.Color = color;
    }
}
