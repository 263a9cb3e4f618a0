namespace BunRun.Game;

/// <summary>A floating label like <see cref="CashFly"/>, kept apart so an emoji pop can have a pool of its own.</summary>
public sealed class UIEmojiFly : CashFly
{
}
