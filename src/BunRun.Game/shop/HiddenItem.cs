using BunRun.Engine;

namespace BunRun.Game;

/// <summary>
/// One version of a furniture slot: the object in the scene, the slot (<see cref="ID"/>, shared by the
/// slot's versions) and the version's <see cref="Level"/>: 0 is the worn piece a slot starts with, 1 to 3
/// are bought in that order.
/// </summary>
public sealed class HiddenItem
{
    public GameObject? gameObject;
    public int ID;
    public int Level = 1;
    /// <summary>The card picture: an icon name the app draws from the piece's own model.</summary>
    public string? SprUI;
    /// <summary>The slot's current, visible version.</summary>
    public bool IsActive;
    /// <summary>What the card calls it ("Table", "Sofa" ...).</summary>
    public string Title = "";

    public bool IsAlive => gameObject != null && !gameObject.IsDestroyed;
}
