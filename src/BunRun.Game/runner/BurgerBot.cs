using BunRun.Engine;

namespace BunRun.Game;

/// <summary>The bottom bun: wears the level theme's skin and shows smoke as the burger is burnt.</summary>
public sealed class BurgerBot : BurgerItem
{
    /// <summary>One look per <see cref="GameMode"/>, indexed by its value; exactly one is shown.</summary>
    public GameObject?[] skins = new GameObject?[4];
    /// <summary>The skin shown now; −1 before the first.</summary>
    public int index = -1;
    /// <summary>The burn effect playing now, 0 to 2.</summary>
    public int burn;
    /// <summary>Burn effects by step; step 0 is the unburnt look.</summary>
    public ParticleSystem?[] burnVFXs = new ParticleSystem?[3];

    private readonly Action<bool> m_OnHurt;

    public BurgerBot()
    {
        m_OnHurt = OnHurt;
    }

    protected override void Awake()
    {
        base.Awake();
        OnHurtAction += m_OnHurt;
    }

    protected override void OnEnable()
    {
        index = ShowThemeSkin(skins, index);
        burn = 0;
    }

    public void OnHurt(bool isBurn)
    {
        if (isBurn) burn = BurnStep(burnVFXs, burn);
    }
}
