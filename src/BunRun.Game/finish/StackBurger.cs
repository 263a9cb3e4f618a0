using BunRun.Engine;

namespace BunRun.Game;

/// <summary>Marks an object of the stack finish's scenery; it has no behaviour.</summary>
public sealed class StackBurger : Component { }

/// <summary>Marks the floor of a finish stage; it has no behaviour.</summary>
public sealed class FinishStage : Component { }

/// <summary>Marks a figure of a finish stage; it has no behaviour.</summary>
public sealed class FinishCharacter : Component { }
