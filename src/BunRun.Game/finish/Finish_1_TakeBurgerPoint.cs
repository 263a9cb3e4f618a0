using BunRun.Engine;

namespace BunRun.Game;

/// <summary>One row of the queue finish's counter: its seats, in the template's order.</summary>
public sealed class Finish_1_TakeBurgerPoint : Component
{
    public TakeJumpBurger[] takeJumpBurger = Array.Empty<TakeJumpBurger>();
}
