using BunRun.Engine;

namespace BunRun.Game;

/// <summary>How a burger piece template gets its hit flash and its cut.</summary>
public static class PieceEffects
{
    /// <summary>
    /// Gives <paramref name="item"/>'s object a <see cref="HitEffect"/> over the renderers at and under
    /// <paramref name="renderers"/> (the piece itself by default; inactive skins included, so every
    /// theme flashes) and a <see cref="CutOff"/> with
    /// <paramref name="cutColor"/> as the colour of the cut face; the piece switches the cut on and off.
    /// Call while the template is being built, before the piece wakes up.
    /// </summary>
    public static void Attach(BurgerItem item, Color cutColor, Transform? renderers = null)
    {
        var go = item.GameObject;
        var hit = go.AddComponent<HitEffect>();
        (renderers?.GameObject ?? go).GetComponentsInChildren(hit.rends, includeInactive: true);
        var cut = go.AddComponent<CutOff>();
        cut.cutoffColor = cutColor;
        item.cutOff = cut;
    }

    /// <summary>The cut face of most food: a light, warm inside.</summary>
    public static readonly Color DefaultCutColor = Color.Hex("#FFF3DC");
}
