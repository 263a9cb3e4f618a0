namespace BunRun.Engine;

/// <summary>The scene's sun: a directional light shining along its object's +Z axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    protected internal override void OnEnable() => World.Rendering.Sun = this;
    protected internal override void OnDisable() { if (World.Rendering.Sun == this) World.Rendering.Sun = null; }
}
