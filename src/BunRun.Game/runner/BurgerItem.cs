using System.Numerics;
using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// One piece of a burger: a bun, a filling or a decoration. The burger places every piece each frame;
/// the piece only sizes itself, wobbles and reports hits through <see cref="OnHurtAction"/>.
/// </summary>
public partial class BurgerItem : GameUnit
{
    public enum State { PingPong = 0, Flat = 1, Normal = 2 }

    /// <summary>Scale target of a flattened piece.</summary>
    public static readonly Vector3 FLAT_SIZE = new(1f, 0.1f, 1f);

    /// <summary>Listeners told of every hit of the burger (true for a burning hit), in subscription order.</summary>
    public Action<bool>? OnHurtAction;
    public State state = State.Normal;
    /// <summary>
    /// The clipping component that draws the piece cut in two, switched on by <see cref="OnCut"/> and off
    /// by <see cref="OnFill"/>. Set by the template that adds one; pieces draw uncut without it.
    /// </summary>
    public Component? cutOff;

    protected override void OnDisable() => OnFill();

    /// <summary>Shows the piece whole again.</summary>
    public void OnFill()
    {
        if (cutOff.IsAlive()) cutOff!.Enabled = false;
    }

    /// <summary>Shows the piece cut in two.</summary>
    public virtual void OnCut()
    {
        if (cutOff.IsAlive()) cutOff!.Enabled = true;
    }

    /// <summary>Back to its pool.</summary>
    public virtual void Despawn() => SimplePool.Despawn(this);

    public void SetPoint(Vector3 point) => tf.Position = point;

    // ---- shared by both buns ----------------------------------------------------------------------

    /// <summary>
    /// The level's theme, which picks the buns' look. Read without making a level manager: pools fill
    /// while the main scene is built, maybe before its level manager is up, and a manager made here
    /// would push the scene's own one out. Until it is up, buns wear the first theme.
    /// </summary>
    protected static GameMode CurrentTheme => LevelManager.HasInstance ? LevelManager.Instance.GetGameMode() : GameMode.Burger;

    /// <summary>Shows the skin of the level's theme in place of skin <paramref name="index"/>; returns the new index.</summary>
    protected static int ShowThemeSkin(GameObject?[] skins, int index)
    {
        var mode = (int)CurrentTheme;
        if (index == mode) return index;
        if (index >= 0 && index < skins.Length && skins[index].IsAlive()) skins[index]!.SetActive(false);
        if (mode >= 0 && mode < skins.Length && skins[mode].IsAlive()) skins[mode]!.SetActive(true);
        return mode;
    }

    /// <summary>A burning hit moves the burn effect one step on (0, 1, 2, 2 ...); returns the new step.</summary>
    protected static int BurnStep(ParticleSystem?[] burnVFXs, int burn)
    {
        if (burn < burnVFXs.Length && burnVFXs[burn].IsAlive()) burnVFXs[burn]!.Stop();
        burn = Math.Min(burn + 1, 2);
        if (burn < burnVFXs.Length && burnVFXs[burn].IsAlive()) burnVFXs[burn]!.Play();
        return burn;
    }
}
